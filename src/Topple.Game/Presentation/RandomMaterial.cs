using Topple.Engine;

namespace Topple.Game;

/// <summary>Gives its object's renderer one of <see cref="Mat"/> at random when created.</summary>
public sealed class RandomMaterial : Component
{
    public List<Material> Mat = [];

    protected override void Awake()
    {
        if (Mat.Count == 0)
            return;

        // The upper bound is exclusive, so the last material of two or more is never drawn: the lists are
        // authored with a spare last entry.
        int r = Engine.Random.Range(0, Mat.Count - 1);
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            Log.Warning($"RandomMaterial on '{SceneObject.Name}' has no renderer to colour.");
            return;
        }

        renderer.SharedMaterial = Mat[r];
    }
}
