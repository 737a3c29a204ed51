namespace Topple.Desktop.Tests;

/// <summary>
/// Whether this machine can run the window tests, decided from its environment alone (a connection to the display
/// made while tests are being found can fail on a busy machine, and would skip a test unseen). A developer's
/// machine without a display skips them; a CI machine (<c>CI=true</c>) is set up to run them, so there a missing
/// display fails them with the reason.
/// </summary>
internal static class WindowRequirement
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The skip text for a test that needs a display (an X display when <paramref name="playerInput"/>:
    /// it plays through the X test extension), or null where it must run.</summary>
    public static string? SkipReason(bool playerInput = false)
    {
        if (playerInput && !OperatingSystem.IsLinux())
            return "Plays through the X test extension, which only Linux has.";
        return Missing(playerInput) is { } missing && !OnCi ? $"{missing}; run under xvfb-run to include this test." : null;
    }

    /// <summary>Fails the running test when the display it needs is missing: it runs only because this is a CI machine.</summary>
    public static void Demand(bool playerInput = false)
    {
        if (Missing(playerInput) is { } missing)
            throw new InvalidOperationException($"{missing}, and CI is set: the window tests must run here (xvfb-run gives a display).");
    }

    private static string? Missing(bool playerInput)
    {
        if (!DisplayCheck.HasDisplay())
            return "No display";
        return playerInput && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "No X display" : null;
    }
}
