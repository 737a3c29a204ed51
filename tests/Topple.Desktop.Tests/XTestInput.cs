using System.Runtime.InteropServices;

namespace Topple.Desktop.Tests;

/// <summary>
/// Real pointer and key events through the X server's test extension: the windowing library cannot tell them
/// from a player's mouse and keyboard (events sent to a window directly, it ignores).
/// </summary>
internal sealed partial class XTestInput : IDisposable
{
    public const uint ReturnKeysym = 0xff0d;
    public const uint TabKeysym = 0xff09;
    public const uint EscapeKeysym = 0xff1b;
    public const uint LeftKeysym = 0xff51;
    public const uint UpKeysym = 0xff52;
    public const uint RightKeysym = 0xff53;
    public const uint DownKeysym = 0xff54;
    private readonly IntPtr display;

    private XTestInput(IntPtr display) => this.display = display;

    /// <summary>An X connection with the test extension; fails the test where there is none. A busy server may
    /// turn a connection away for a moment, so it tries again for a while before it gives up.</summary>
    public static XTestInput Open()
    {
        WindowRequirement.Demand(playerInput: true);
        string why = "";
        for (int attempt = 0; attempt < 40; attempt++)
        {
            if (TryOpen(out why) is { } x)
                return x;
            Thread.Sleep(250);
        }

        throw new InvalidOperationException(why);
    }

    private static XTestInput? TryOpen(out string why)
    {
        try
        {
            IntPtr d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
            {
                why = $"The X display {Environment.GetEnvironmentVariable("DISPLAY")} refused a connection.";
                return null;
            }

            if (XTestQueryExtension(d, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(d);
                why = "The X display has no test extension.";
                return null;
            }

            why = "";
            return new XTestInput(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"No X library: {e.Message}";
            return null;
        }
    }

    public void MoveTo(int x, int y) => Sent(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(bool down) => Sent(XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0));

    public void ReturnKey(bool down) => KeyEvent(ReturnKeysym, down);

    /// <summary>Presses or lets go of the key with X keysym <paramref name="keysym"/>.</summary>
    public void KeyEvent(uint keysym, bool down) => Sent(XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0));

    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>Sends the event now; the test extension answers false when it refused it.</summary>
    private void Sent(int accepted)
    {
        if (accepted == 0)
            throw new InvalidOperationException("The X server refused a test event.");
        _ = XFlush(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
