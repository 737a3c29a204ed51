using Topple.Engine;

namespace Topple.Game;

/// <summary>One loose piece of a dummy building; counts damage when struck by the target building's pieces.</summary>
public sealed class DummyFragment : Component
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Backs IsDamaged; the lower-case d keeps the field apart from its property.")]
    private bool Isdamaged;
    public MeshRenderer? Ren;
    public List<Material> Original_Mat = [];
    public Material? Transparent;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The same flag name as DummyBuildingOverLapping.IsTransparent, which the see-through code and the tests read.")]
    private bool IsTransparent;
    private Material[] mat = [];

    public bool IsDamaged => Isdamaged;

    protected override void Start()
    {
        Ren = GetComponent<MeshRenderer>();
        if (Ren == null)
            return;
        Original_Mat.AddRange(Ren.Materials);
        mat = [.. Ren.Materials];
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A floor that collapses while its fragments fly home can drop one onto a piece after the reset cleared the
        // count; what happens during a rewind is not the player's doing.
        if (collision.OtherObject.Layer != BuildingManager.BuildingLayer || Isdamaged || GameManager.IsRevinding)
            return;
        Isdamaged = true;
        if (GetComponent<Rigidbody>() is { } rb)
            rb.IsKinematic = false;
        SceneObject.Parent?.GetComponent<DummeyBuildingManager>()?.CountDamage();
    }

    public void ChangeColorToTransparent()
    {
        if (IsTransparent || Ren == null || Transparent == null)
            return;
        IsTransparent = true;
        for (int i = 0; i < mat.Length; i++)
            mat[i] = Transparent;
        Ren.Materials = [.. mat];
    }

    public void ChangeToColor()
    {
        if (!IsTransparent || Ren == null)
            return;
        IsTransparent = false;
        for (int i = 0; i < mat.Length && i < Original_Mat.Count; i++)
            mat[i] = Original_Mat[i];
        Ren.Materials = [.. mat];
    }
}
