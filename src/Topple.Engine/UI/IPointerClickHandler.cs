namespace Topple.Engine;

/// <summary>Receives UI clicks; a component implementing it makes its element a click receiver.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
