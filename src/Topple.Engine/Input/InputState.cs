using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// The input of one frame, filled by the host before the frame runs. Positions are window pixels with the
/// origin at the top left. On the desktop the left mouse button acts as the first touch.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> keysDown = [];
    private readonly HashSet<Key> keysHeld = [];
    private readonly Queue<InputEvent> queued = new();
    private readonly HashSet<Key> keysThisFrame = [];

    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>The primary button went down in this frame.</summary>
    public bool PointerDown { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool PointerUp { get; set; }

    public int TouchCount { get; set; }

    public TouchPhase FirstTouchPhase { get; set; }

    public Vector2 FirstTouchDelta { get; set; }

    /// <summary>Text typed or pasted in this frame, in order; control characters are never in it.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Files dropped on the window in this frame, as the host names them.</summary>
    public IReadOnlyList<string> DroppedFiles { get; set; } = [];

    /// <summary>Most characters one frame takes from the queue: a share code is far shorter.</summary>
    public const int MaxTypedPerFrame = 20000;

    private readonly System.Text.StringBuilder pendingText = new();
    private readonly List<string> pendingDrops = [];

    /// <summary>Queues typed or pasted text for the next queued frame; control characters are left out and
    /// anything past <see cref="MaxTypedPerFrame"/> is dropped.</summary>
    public void EnqueueText(string text)
    {
        foreach (char c in text ?? "")
        {
            if (pendingText.Length >= MaxTypedPerFrame)
                return;
            if (!char.IsControl(c))
                pendingText.Append(c);
        }
    }

    /// <summary>Queues a file dropped on the window for the next queued frame.</summary>
    public void EnqueueDrop(string path)
    {
        if (!string.IsNullOrEmpty(path) && pendingDrops.Count < 8)
            pendingDrops.Add(path);
    }

    /// <summary>Any key pressed in this frame or still held.</summary>
    public bool AnyKey => keysDown.Count > 0 || keysHeld.Count > 0;

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>Starts a new frame of input: the pointer moves to <paramref name="position"/> and the button is
    /// <paramref name="held"/>; the edges, the delta and the touch follow from the previous frame.</summary>
    public void BeginFrame(Vector2 position, bool held)
    {
        bool wasHeld = PointerHeld;
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerHeld = held;
        TouchCount = held || PointerUp ? 1 : 0;
        FirstTouchDelta = PointerDelta;
        FirstTouchPhase = PointerDown ? TouchPhase.Began
            : PointerUp ? TouchPhase.Ended
            : held ? (PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary)
            : TouchPhase.None;
        keysDown.Clear();
        TypedText = "";
        DroppedFiles = [];
    }

    /// <summary>Marks a key as pressed in this frame (and held until <see cref="ReleaseKey"/>).</summary>
    public void PressKey(Key key)
    {
        if (keysHeld.Add(key))
            keysDown.Add(key);
    }

    public void ReleaseKey(Key key) => keysHeld.Remove(key);

    /// <summary>Forgets this frame's press of <paramref name="key"/>, as if it had not been touched (a host that
    /// keeps some keys from the game).</summary>
    public void CancelPress(Key key)
    {
        keysDown.Remove(key);
        keysHeld.Remove(key);
    }

    /// <summary>Events that have reached the window and wait for a frame to take them.</summary>
    public int QueuedEvents => queued.Count;

    /// <summary>Queues an event as it reached the window; <see cref="BeginQueuedFrame"/> hands it to a frame.</summary>
    public void Enqueue(InputEvent e) => queued.Enqueue(e);

    /// <summary>
    /// Starts a new frame from the queued events, in the order they came. A frame takes at most one press or
    /// release of the pointer and at most one event of each key; the first event that would be a second one waits
    /// for the next frame, together with everything queued after it. So a tap whose press and release came
    /// between two frames is still a press in one frame and a release in the next, and a burst of taps is seen
    /// tap by tap, however few frames a second the host manages.
    /// </summary>
    public void BeginQueuedFrame()
    {
        Vector2 position = PointerPosition;
        bool held = PointerHeld;
        bool pointerEdge = false, dragged = false;
        int take = 0;
        keysThisFrame.Clear();
        foreach (InputEvent e in queued)
        {
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
            {
                if (!keysThisFrame.Add(e.Key))
                    break;
            }
            else
            {
                bool edge = e.Kind != InputEventKind.PointerMove && held != (e.Kind == InputEventKind.PointerDown);
                // A move with the button held is a drag step of its own before the release ends the drag.
                if (pointerEdge || (edge && dragged))
                    break;
                dragged |= held && e.Position != position;
                position = e.Position;
                if (edge)
                {
                    held = !held;
                    pointerEdge = true;
                }
            }

            take++;
        }

        BeginFrame(position, held);
        TypedText = pendingText.ToString();
        pendingText.Clear();
        DroppedFiles = [.. pendingDrops];
        pendingDrops.Clear();
        for (int i = 0; i < take; i++)
        {
            InputEvent e = queued.Dequeue();
            if (e.Kind == InputEventKind.KeyDown)
                PressKey(e.Key);
            else if (e.Kind == InputEventKind.KeyUp)
                ReleaseKey(e.Key);
        }
    }

    /// <summary>Presses the pointer at <paramref name="position"/> for the next frame (scripted input).</summary>
    public void Press(Vector2 position) => BeginFrame(position, held: true);

    /// <summary>Keeps the pointer held and moves it to <paramref name="position"/> for the next frame.</summary>
    public void Drag(Vector2 position) => BeginFrame(position, held: true);

    /// <summary>Releases the pointer where it is for the next frame.</summary>
    public void Release() => BeginFrame(PointerPosition, held: false);

    /// <summary>Called once a frame has run: edges (down, up, key presses, the delta) last exactly one frame, so a
    /// host that fills nothing for the next frame does not replay a press.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        PointerDelta = Vector2.Zero;
        FirstTouchDelta = Vector2.Zero;
        TouchCount = PointerHeld ? 1 : 0;
        FirstTouchPhase = PointerHeld ? TouchPhase.Stationary : TouchPhase.None;
        keysDown.Clear();
        TypedText = "";
        DroppedFiles = [];
    }
}
