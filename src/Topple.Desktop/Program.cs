namespace Topple.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        CommandLineResult parsed = HostCommandLine.Parse(args);
        if (!parsed.ShouldRun)
        {
            (parsed.IsError ? Console.Error : Console.Out).Write(parsed.Output);
            return parsed.IsError ? 1 : 0;
        }

        return new DesktopHost(parsed.Options!).Run(Console.Error);
    }
}
