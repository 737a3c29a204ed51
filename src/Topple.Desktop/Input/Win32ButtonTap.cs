using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Topple.Desktop.Input;

/// <summary>
/// A mouse hook on the window's own thread: it sees each mouse message as the windowing library takes it from
/// the thread's queue, so what it saw since the last poll is exactly what that poll handled. It only watches.
/// </summary>
internal sealed unsafe partial class Win32ButtonTap : IPointerButtonTap
{
    private const int MouseHook = 7; // WH_MOUSE
    private const int HookAction = 0; // HC_ACTION: the message leaves the queue
    private const uint LeftDown = 0x0201, LeftUp = 0x0202, LeftDoubleClick = 0x0203;

    // The hook runs on the thread that installed it, which is the window's, as do the polls.
    [ThreadStatic]
    private static List<bool>? seen;

    private readonly IntPtr hook;
    private readonly List<bool> mine = [];

    private Win32ButtonTap(IntPtr hook)
    {
        this.hook = hook;
        seen = mine;
    }

    public bool WindowOnly => true;

    /// <summary>Call it on the window's thread.</summary>
    public static Win32ButtonTap? TryOpen(out string? why)
    {
        try
        {
            IntPtr hook = SetWindowsHookExW(MouseHook, &Hook, IntPtr.Zero, GetCurrentThreadId());
            why = hook == IntPtr.Zero ? $"the mouse hook was refused (error {Marshal.GetLastPInvokeError()})" : null;
            return hook == IntPtr.Zero ? null : new Win32ButtonTap(hook);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no mouse hook: {e.Message}";
            return null;
        }
    }

    public void Drain(List<bool> into)
    {
        into.AddRange(mine);
        mine.Clear();
    }

    public void Dispose()
    {
        _ = UnhookWindowsHookEx(hook);
        if (ReferenceEquals(seen, mine))
            seen = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static IntPtr Hook(int code, nuint message, IntPtr info)
    {
        if (code == HookAction && seen != null)
        {
            if (message is LeftDown or LeftDoubleClick)
                seen.Add(true);
            else if (message == LeftUp)
                seen.Add(false);
        }

        return CallNextHookEx(IntPtr.Zero, code, message, info);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowsHookExW(int idHook, delegate* unmanaged[Stdcall]<int, nuint, IntPtr, IntPtr> proc, IntPtr module, uint threadId);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool UnhookWindowsHookEx(IntPtr hook);

    [LibraryImport("user32.dll")]
    private static partial IntPtr CallNextHookEx(IntPtr hook, int code, nuint message, IntPtr info);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetCurrentThreadId();
}
