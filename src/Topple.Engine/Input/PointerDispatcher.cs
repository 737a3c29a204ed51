using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Pointer hit testing and dispatch: which UI element or collider is under the pointer, and the press, drag,
/// release and click calls that follow from it. The engine runs <see cref="Dispatch"/> in its frame slot.
/// </summary>
internal sealed class PointerDispatcher(GameEngine engine)
{
    private readonly List<SceneObject> uiHits = [];
    private readonly List<Canvas> canvasBuffer = [];
    private SceneObject? pointerTarget;
    private Button? pressedButton;
    private SceneObject? pressedUi;
    private bool? overUi;

    /// <summary>Whether the pointer is over a UI element that catches it; taken before pointer events on a frame
    /// the pointer goes down or up, and on any other frame when first asked.</summary>
    public bool IsOverUi => overUi ??= UiElementsAt(engine.Input.PointerPosition).Count > 0;

    /// <summary>The scene object whose collider the pointer pressed, until release.</summary>
    public SceneObject? Target => pointerTarget;

    /// <summary>Forgets every press: the scene they belonged to is going away.</summary>
    public void Clear()
    {
        pointerTarget = null;
        pressedButton = null;
        pressedUi = null;
    }

    public void OnComponentDestroyed(Component c)
    {
        if (pressedButton == c)
            pressedButton = null;
    }

    /// <summary>UI elements under a window pixel, topmost first. The list is reused by the next call.</summary>
    public IReadOnlyList<SceneObject> UiElementsAt(Vector2 point)
    {
        uiHits.Clear();
        canvasBuffer.Clear();
        FillCanvases(canvasBuffer);
        foreach (Canvas canvas in canvasBuffer)
            CollectUiHits(canvas.SceneObject, point);
        canvasBuffer.Clear();
        uiHits.Reverse();
        return uiHits;
    }

    /// <summary>Active canvases in draw order.</summary>
    public List<Canvas> Canvases()
    {
        var canvases = new List<Canvas>();
        FillCanvases(canvases);
        return canvases;
    }

    private void FillCanvases(List<Canvas> canvases)
    {
        engine.CollectCanvases(canvases);
        canvases.Sort(CanvasOrder);
    }

    private static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationOrder.CompareTo(b.CreationOrder);

    private void CollectUiHits(SceneObject o, Vector2 point)
    {
        if (!o.ActiveInHierarchy)
            return;
        if (o.GetComponent<UiRect>() is { } rect && IsPointerTarget(o) && rect.ContainsScreenPoint(point))
            uiHits.Add(o);
        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
            CollectUiHits(children[i], point);
    }

    private static bool IsPointerTarget(SceneObject o) =>
        o.GetComponent<Image>() is { RaycastTarget: true, IsActiveAndEnabled: true }
        || o.GetComponent<Button>() is { IsActiveAndEnabled: true }
        || o.GetComponent<IPointerClickHandler>() != null;

    /// <summary>Frame step 4, first half: UI presses and clicks, then press, drag and release on colliders.</summary>
    /// <param name="paused">While the clock is paused only the UI takes the pointer: no new press or drag
    /// reaches a collider (a release still ends a drag begun before the pause).</param>
    public void Dispatch(bool paused = false)
    {
        InputState input = engine.Input;
        overUi = null;

        // Only a press or a release asks what UI is under the pointer. Walking every canvas on each frame the
        // pointer only hovers or drags was a tenth of a headless play's time.
        SceneObject? topUi = null;
        if (input.PointerDown || input.PointerUp)
        {
            IReadOnlyList<SceneObject> hits = UiElementsAt(input.PointerPosition);
            topUi = hits.Count > 0 ? hits[0] : null;
            overUi = topUi != null;
        }

        if (input.PointerDown)
        {
            if (topUi != null)
            {
                pressedUi = topUi;
                pressedButton = topUi.GetComponentInParent<Button>();
            }
            else if (!paused)
            {
                pointerTarget = RaycastPointer();
                if (pointerTarget != null)
                    ForEachPointerHandler(pointerTarget, h => h.OnPointerDown());
            }
        }
        else if (input.PointerHeld && pointerTarget != null && !paused)
        {
            ForEachPointerHandler(pointerTarget, h => h.OnPointerDrag());
        }

        if (input.PointerUp)
        {
            if (pointerTarget != null)
            {
                SceneObject target = pointerTarget;
                pointerTarget = null;
                ForEachPointerHandler(target, h => h.OnPointerUp());
            }

            if (pressedUi != null && topUi != null)
            {
                if (pressedButton != null && topUi.GetComponentInParent<Button>() == pressedButton)
                    pressedButton.Click();
                else if (topUi == pressedUi)
                    ForEachClickHandler(topUi);
            }

            pressedUi = null;
            pressedButton = null;
        }
    }

    private SceneObject? RaycastPointer()
    {
        Camera? camera = engine.MainCamera;
        if (camera == null)
            return null;
        Ray ray = camera.ScreenPointToRay(engine.Input.PointerPosition);
        var mask = new LayerMask(~(1 << Layers.IgnoreRaycast));
        return engine.Physics.Raycast(ray, camera.FarClip, mask, out RaycastHit hit) ? hit.SceneObject : null;
    }

    private static void ForEachPointerHandler(SceneObject o, Action<IPointerHandler> call)
    {
        foreach (Component c in o.Components.ToArray())
        {
            if (c is IPointerHandler h && c.IsActiveAndEnabled)
                c.Invoke(() => call(h), "pointer");
        }
    }

    private static void ForEachClickHandler(SceneObject o)
    {
        foreach (Component c in o.Components.ToArray())
        {
            if (c is IPointerClickHandler h && c.IsActiveAndEnabled)
                c.Invoke(h.OnPointerClick, nameof(IPointerClickHandler.OnPointerClick));
        }
    }
}
