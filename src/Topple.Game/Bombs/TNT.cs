using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>One bomb: its models and effects, its explosion, and its reset.</summary>
public sealed class TNT : Component
{
    public AudioManager? AM;
    public ParticleEffect? ExplosionEffect;
    public GameManager? gm;
    public List<SceneObject> Child = [];
    public ShopManager? shopManager;
    public SceneObject? Parent;
    public Vector3 StartPosition;
    public Vector3 Localscale;
    public Quaternion StartRotation;
    public LayerMask layerMask;
    public List<Collider> HitCollider = [];
    public bool IsExplode;
    public ParticleEffect? Dust;
    public int index;
    public List<SceneObject> BombModel = [];
    public int k = 1;

    /// <summary>Shows the model of the current tier and hides the others.</summary>
    public void UpdateBombModel()
    {
    }
}
