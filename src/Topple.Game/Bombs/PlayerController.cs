using Topple.Engine;

namespace Topple.Game;

/// <summary>On the camera pivot: orbit by swiping, the bomb lists of the viewpoint, and the firing sequence.</summary>
public sealed class PlayerController : Component
{
    public static PlayerController? Instance;
    public static bool IsScreenMoving;
    public static bool IsExplode;

    public float screenResolution;
    public AudioManager? AM;
    public SceneObject[] Target = [];
    public int TargetNumber = 1;
    public Camera? cam;
    public float RotSpeed = 0.3f;
    public System.Numerics.Quaternion RotY = System.Numerics.Quaternion.Identity;
    public List<TNT> Tnts = [];
    public ParticleEffect?[] Smoke = [];
    public List<TNT> TntsByOrder = [];

    public static void ResetStatics()
    {
        Instance = null;
        IsScreenMoving = false;
        IsExplode = false;
    }

    /// <summary>Colours the bombs of the firing list with the current tier's colour.</summary>
    public void UpdateBombColor()
    {
    }
}
