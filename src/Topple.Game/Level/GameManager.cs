using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The level controller: the level's target buildings and how far each must come down, the bombs still to
/// place, the level screen, and the game-state flags other components consult.
/// </summary>
public sealed partial class GameManager : Component
{
    // ----- game-state flags (process-wide; they outlive scene loads) -----
    public static bool IsGameStart;
    public static bool IsGameWin;
    public static bool IsGameOver;
    public static bool IsExplodingRightNow;
    public static bool DoubleReset;
    public static bool ShouldStopRevind;
    public static bool IsRevinding;

    /// <summary>The controller of the loaded level scene, set at level start.</summary>
    public static GameManager? Instance;

    // ----- inspector values -----
    /// <summary>Add all building Available in scene.</summary>
    public List<BuildingManager> Buildings = [];
    public int[] TargetDestroy = [];
    public List<DummeyBuildingManager?> dummeyBuilding = [];
    public int BuidingNum;
    public Text? Level;
    public WorldText? bombNumber;
    public SceneObject? tntButton;
    public List<SceneObject> BombList = [];
    public SceneObject? StartUpPanel;
    public UiRect? Shop;
    public Camera? DepthCam;
    public LayerMask onlyDummyBuildingMask;
    public List<UiRect> LevelList = [];
    public List<Text> MultiLevelText = [];
    public Image? SliderFiller;
    public Image? Slider;
    public SceneObject? ResetButton;
    public Button? ResetButtonRef;
    public UiRect? FireButton;
    public SceneObject? GameWinPanel;
    public SceneObject? GameOverPanel;
    public Sprite[] WinEmoji = [];
    public Sprite[] LoseEmoji = [];
    public SceneObject? Gameresetpanel;
    public List<ParticleEffect?> Healing = [];

    // ----- set by code -----
    public Animator? Fadder;
    public List<SceneObject> AllChild = [];
    public int j;
    public int child;
    public bool IsReset;
    public SceneLoadOperation? asyncOperation;
    public RaycastHit? hit;
    public DummyBuildingOverLapping? dummy;

    /// <summary>Clears every process-wide flag; a fresh process starts like this.</summary>
    public static void ResetStatics()
    {
        IsGameStart = IsGameWin = IsGameOver = IsExplodingRightNow = DoubleReset = ShouldStopRevind = IsRevinding = false;
        Instance = null;
    }
}
