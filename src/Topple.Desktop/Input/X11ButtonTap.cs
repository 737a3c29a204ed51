using System.Runtime.InteropServices;

namespace Topple.Desktop.Input;

/// <summary>
/// The X server's raw button events (XInput 2), read on a connection of its own. Any client may select them on
/// the root window, beside the windowing library's own selection on the game's window, which no other client
/// may share. They come from wherever the pointer is, before the pointer's button mapping, which this applies.
/// </summary>
internal sealed unsafe class X11ButtonTap : IPointerButtonTap
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Api x;
    private readonly byte[] mapping = new byte[256];
    private int mapped;

    private X11ButtonTap(Api x, IntPtr display, int opcode)
    {
        (this.x, this.display, this.opcode) = (x, display, opcode);
        ReadMapping();
    }

    public bool WindowOnly => false;

    /// <summary>The tap, or null with the reason where the X libraries, the display or the extension are missing.</summary>
    public static X11ButtonTap? TryOpen(out string? why)
    {
        if (Api.Load() is not { } x)
        {
            why = "the X input libraries (libX11, libXi) are missing";
            return null;
        }

        IntPtr display = x.OpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            why = "no second connection to the X display";
            return null;
        }

        int opcode, eventBase, errorBase, major = 2, minor = 1;
        bool present;
        fixed (byte* name = "XInputExtension\0"u8)
            present = x.QueryExtension(display, name, &opcode, &eventBase, &errorBase) != 0;
        // Raw events reach every client that selects them, whoever grabs the pointer, from version 2.1 on.
        if (!present
            || x.QueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            _ = x.CloseDisplay(display);
            why = "the X display has no XInput 2.1";
            return null;
        }

        byte* bits = stackalloc byte[4];
        bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
        bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
        var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
        if (x.SelectEvents(display, x.DefaultRootWindow(display), &mask, 1) != 0)
        {
            _ = x.CloseDisplay(display);
            why = "the X display refused its raw button events";
            return null;
        }

        _ = x.Sync(display, 0);
        why = null;
        return new X11ButtonTap(x, display, opcode);
    }

    public void Drain(List<bool> into)
    {
        // A round trip: every event the server sent the window before now has reached this connection too.
        _ = x.Sync(display, 0);
        long* e = stackalloc long[24]; // an XEvent
        while (x.Pending(display) > 0)
        {
            _ = x.NextEvent(display, e);
            int type = *(int*)e;
            if (type == MappingNotify && ((int*)e)[10] == MappingPointer)
            {
                ReadMapping();
                continue;
            }

            // An XGenericEventCookie: extension and evtype after the common header, the data at the end.
            if (type != GenericEvent || ((int*)e)[8] != opcode || x.GetEventData(display, e) == 0)
                continue;
            int evtype = ((int*)e)[9];
            int* raw = *(int**)((byte*)e + 48); // an XIRawEvent: the detail after time, deviceid and sourceid
            int button = raw[14];
            x.FreeEventData(display, e);
            if ((evtype == RawButtonPress || evtype == RawButtonRelease) && Mapped(button) == 1)
                into.Add(evtype == RawButtonPress);
        }
    }

    public void Dispose() => _ = x.CloseDisplay(display);

    private int Mapped(int button) => button >= 1 && button <= mapped ? mapping[button - 1] : button;

    private void ReadMapping()
    {
        fixed (byte* map = mapping)
            mapped = Math.Clamp(x.GetPointerMapping(display, map, mapping.Length), 0, mapping.Length);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    /// <summary>The calls it makes, found by name: a system without them keeps the game running without the tap.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<byte*, IntPtr> OpenDisplay;
        public delegate* unmanaged<IntPtr, int> CloseDisplay;
        public delegate* unmanaged<IntPtr, nuint> DefaultRootWindow;
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<IntPtr, int, int> Sync;
        public delegate* unmanaged<IntPtr, int> Pending;
        public delegate* unmanaged<IntPtr, long*, int> NextEvent;
        public delegate* unmanaged<IntPtr, long*, int> GetEventData;
        public delegate* unmanaged<IntPtr, long*, void> FreeEventData;
        public delegate* unmanaged<IntPtr, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged<IntPtr, nuint, EventMask*, int, int> SelectEvents;

        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
                return null;
            var api = new Api();
            bool found = true;
            IntPtr Find(IntPtr library, string name)
            {
                found &= NativeLibrary.TryGetExport(library, name, out IntPtr address);
                return address;
            }

            api.OpenDisplay = (delegate* unmanaged<byte*, IntPtr>)Find(x11, "XOpenDisplay");
            api.CloseDisplay = (delegate* unmanaged<IntPtr, int>)Find(x11, "XCloseDisplay");
            api.DefaultRootWindow = (delegate* unmanaged<IntPtr, nuint>)Find(x11, "XDefaultRootWindow");
            api.QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Find(x11, "XQueryExtension");
            api.Sync = (delegate* unmanaged<IntPtr, int, int>)Find(x11, "XSync");
            api.Pending = (delegate* unmanaged<IntPtr, int>)Find(x11, "XPending");
            api.NextEvent = (delegate* unmanaged<IntPtr, long*, int>)Find(x11, "XNextEvent");
            api.GetEventData = (delegate* unmanaged<IntPtr, long*, int>)Find(x11, "XGetEventData");
            api.FreeEventData = (delegate* unmanaged<IntPtr, long*, void>)Find(x11, "XFreeEventData");
            api.GetPointerMapping = (delegate* unmanaged<IntPtr, byte*, int, int>)Find(x11, "XGetPointerMapping");
            api.QueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Find(xi, "XIQueryVersion");
            api.SelectEvents = (delegate* unmanaged<IntPtr, nuint, EventMask*, int, int>)Find(xi, "XISelectEvents");
            return found ? api : null;
        }
    }
}
