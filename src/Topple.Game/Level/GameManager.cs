using System.Globalization;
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

    /// <summary>The quick reset beside the reset button; locked whenever the reset button is.</summary>
    public Button? QuickResetButtonRef;

    /// <summary>The give-up button beside the reset button; locked with it, so a count under way is never given up.</summary>
    public Button? GiveUpButtonRef;
    public UiRect? FireButton;
    public SceneObject? GameWinPanel;
    public SceneObject? GameOverPanel;
    public Sprite[] WinEmoji = [];
    public Sprite[] LoseEmoji = [];
    public SceneObject? Gameresetpanel;
    public List<ParticleEffect?> Healing = [];

    // ----- set by code -----
    public Animator? Fadder;

    /// <summary>The line on the win panel that says what a wait for the next level's proof is at.</summary>
    public Text? PreparingText;
    public List<SceneObject> AllChild = [];
    public int j;
    public int child;
    public bool IsReset;
    public SceneLoadOperation? asyncOperation;
    public RaycastHit? hit;
    public DummyBuildingOverLapping? dummy;

    /// <summary>Key of the number of level numbers completed; the level shown is one more.</summary>
    public const string CompleteLevelKey = SaveKeys.CompleteLevel;

    protected override void Awake() => Engine.Analytics.Initialize();

    /// <summary>Level start.</summary>
    protected override void Start()
    {
        Instance = this;
        Engine.TargetFrameRate = 60;
        int completed = SaveKeys.ReadCount(Engine.Prefs, CompleteLevelKey);
        if (Level != null)
        {
            // A level outside the run goes by its title: the run's number is not the one being played.
            Level.Value = Engine.GetService<SideLevels>()?.PlayingIn(SceneObject.Scene) is { } side
                ? side.Title
                : "Level " + Decimal(SaveKeys.Add(completed, 1));
        }
        IsGameOver = false;
        IsGameStart = false;
        IsGameWin = false;
        IsExplodingRightNow = false;
        BombList.AddRange(Engine.FindObjectsWithTag("TNT"));
        if (bombNumber != null)
            bombNumber.Value = Decimal(BombList.Count);
        Engine.Analytics.LevelStart(Decimal(SaveKeys.Add(completed, 1)));
        AddChild();
        UpdateLevelNumber();
        ChangeLevelNumber();
        Fadder = Engine.Find("Fadder")?.GetComponent<Animator>() ?? Fadder;
        AdmobAdsManager.Instance?.LoadBanner();
        AdmobAdsManager.Instance?.ShowBanner();
        PrepareNextLevel();
    }

    protected override void Update()
    {
        if (!IsGameStart && Engine.Input.PointerDown && !Engine.IsPointerOverUi)
        {
            IsGameStart = true;
            if (Shop != null)
                Engine.Tweens.AnchorPosX(Shop, -350f, 1.0);
            tntButton?.SetActive(true);
            StartUpPanel?.SetActive(false);
        }

        ShootRayCast();
    }

    /// <summary>The view ray: a dummy building that stands between the camera and its target turns see-through,
    /// and shows its colours again once the view is clear. Only while the player may orbit the camera.</summary>
    public void ShootRayCast()
    {
        if (!PlayerController.IsScreenMoving || DepthCam == null)
            return;
        SceneObject eye = DepthCam.SceneObject;
        if (Engine.Physics.Raycast(new Ray(eye.Position, eye.Forward), DummyRayLengthUnits, onlyDummyBuildingMask, out RaycastHit found))
        {
            hit = found;
            // Something on the mask that is not a view blocker changes nothing, not even which part is remembered.
            if (found.SceneObject.GetComponent<DummyBuildingOverLapping>() is { } part)
            {
                dummy = part;
                part.ChnageToTransparent();
            }

            return;
        }

        hit = null;
        dummy?.ChangeToColor();
    }

    /// <summary>Length of the view ray.</summary>
    public const float DummyRayLengthUnits = 100f;

    /// <summary>Lists the fragments of the current building: every direct child of each of its sub-levels.</summary>
    public void AddChild()
    {
        AllChild.Clear();
        if (BuidingNum < 0 || BuidingNum >= Buildings.Count)
            return;
        foreach (SubLevels sub in Buildings[BuidingNum].SubLevelsList)
            AllChild.AddRange(sub.SceneObject.Children);
    }

    /// <summary>Draws the current building's marker larger than the others.</summary>
    public void UpdateLevelNumber()
    {
        if (Buildings.Count < 1)
            return;
        for (int i = 0; i < LevelList.Count; i++)
            Engine.Tweens.Scale(LevelList[i].SceneObject, i == BuidingNum ? 1.1f : 0.8f, 0.5);
    }

    /// <summary>Moves the multi-building labels on by one building and empties the current building's bar.</summary>
    public void ChangeLevelNumber()
    {
        if (Buildings.Count < 2)
            return;
        int completed = SaveKeys.ReadCount(Engine.Prefs, CompleteLevelKey);
        MultiLevelText[0].Value = Decimal(SaveKeys.Add(completed, j + 1));
        j++;
        MultiLevelText[2].Value = Decimal(SaveKeys.Add(completed, j + 1));
        if (SliderFiller != null)
            Engine.Tweens.Fill(SliderFiller, 0f, 1.0);
    }

    /// <summary>Writes the level number of every multi-building label.</summary>
    public void LevelTextUpdate()
    {
        if (Buildings.Count < 2)
            return;
        int completed = SaveKeys.ReadCount(Engine.Prefs, CompleteLevelKey);
        for (int i = 0; i < MultiLevelText.Count; i++)
            MultiLevelText[i].Value = Decimal(SaveKeys.Add(completed, i + 1));
    }

    /// <summary>Drops placed bombs from the list of bombs still to place and shows how many are left.</summary>
    public void UpdateBombList()
    {
        if (BombList.Count == 0)
            return;
        BombList.RemoveAll(b => b.GetComponent<DragObject>() is { isDropped: true });
        if (bombNumber != null)
            bombNumber.Value = Decimal(BombList.Count);
        if (BombList.Count > 0)
            return;
        bombNumber?.SceneObject.SetActive(false);
        if (tntButton != null)
        {
            tntButton.SetActive(true);
            Engine.Tweens.Scale(tntButton, 5f, 0.3).SetEase(Ease.InOutQuart);
        }
    }

    /// <summary>A bomb taken off the building (or never put on it) is one of the bombs to place again.</summary>
    public void TakeBackBomb(SceneObject bomb)
    {
        if (BombList.Contains(bomb))
            return;
        BombList.Add(bomb);
        if (bombNumber != null)
        {
            bombNumber.Value = Decimal(BombList.Count);
            bombNumber.SceneObject.SetActive(true);
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
