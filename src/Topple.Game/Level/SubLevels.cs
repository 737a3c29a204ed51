using Topple.Engine;

namespace Topple.Game;

/// <summary>One intact section of a building (a shell piece) holding its pre-broken fragments as children.</summary>
public sealed class SubLevels : Component
{
    public int Target;
    public List<Rigidbody?> Rb = [];
    public List<Revinding?> Rv = [];

    /// <summary>Fragments still attached to this section, shown or not.</summary>
    public int FragmentCount => SceneObject.ChildCount;

    protected override void Start()
    {
        // Entries stay aligned with the children: an empty slot where a child has no body or rewinder.
        foreach (SceneObject fragment in SceneObject.Children)
        {
            Rb.Add(fragment.GetComponent<Rigidbody>());
            Rv.Add(fragment.GetComponent<Revinding>());
            if (Rv[^1] is { } rv)
                rv.HomeSubLevel = SceneObject;
        }
    }
}
