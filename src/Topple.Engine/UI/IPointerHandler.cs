namespace Topple.Engine;

/// <summary>Pointer handlers on objects with a collider: press, drag every held frame after it, release.</summary>
public interface IPointerHandler
{
    void OnPointerDown();

    void OnPointerDrag();

    void OnPointerUp();
}
