namespace Topple.Desktop;

/// <summary>
/// Opening a window with no display kills the process inside the native library, where it cannot be caught,
/// so the host asks first.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage =
        "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Run Topple on a desktop, or with no screen under a virtual one: xvfb-run -a ./Topple (from a checkout: xvfb-run -a dotnet run --project src/Topple.Desktop -c Release)";

    public static bool HasDisplay(Func<string, string?> getEnvironment)
    {
        // Only X11 and Wayland need a server; Windows and macOS always have their desktop.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        return !string.IsNullOrEmpty(getEnvironment("DISPLAY")) || !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY"));
    }

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);
}
