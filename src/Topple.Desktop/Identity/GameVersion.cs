using System.Reflection;
using System.Runtime.InteropServices;

namespace Topple.Desktop;

/// <summary>The game's version as the build stamped it, in the forms the title bar, --version and the log show.</summary>
internal static class GameVersion
{
    public const string Name = "Topple";

    /// <summary>The window's class on X11 (WM_CLASS), the same in every release so docks match it to the menu entry.</summary>
    public const string WindowClass = "topple";

    /// <summary>The full informational version, "1.2.3" or "1.2.3+commit".</summary>
    public static string Informational { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The release number alone, "1.2.3".</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>The short commit the build came from, or null when the build did not know it.</summary>
    public static string? Commit { get; } = ShortCommit(Informational);

    /// <summary>The window title.</summary>
    public static string Title { get; } = $"{Name} {Number}";

    /// <summary>What --version prints: the release and the commit, if known.</summary>
    public static string Describe() => Commit == null ? Title : $"{Title} (build {Commit})";

    /// <summary>The first line of every run's log: which build, on what.</summary>
    public static string LogLine() =>
        $"{Describe()} on {RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}, started from {AppContext.BaseDirectory}";

    internal static string? ShortCommit(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0 || plus == informational.Length - 1)
            return null;
        string commit = informational[(plus + 1)..];
        return commit.Length > 7 ? commit[..7] : commit;
    }
}
