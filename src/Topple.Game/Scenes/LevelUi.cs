/*
 * Gathers references to the widgets of one level screen in plain public fields, so that the code
 * building the screen can hand them over as a single object.
 */
using Topple.Engine;

namespace Topple.Game;

/// <summary>The elements of a level screen that the managers are wired to.</summary>
public sealed class LevelUi
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: a field is null until it is assigned, so
    /// wiring must come after the screen is built.
    /// </summary>
    public Text Level = null!;
    public SceneObject TntButton = null!;
    public UiRect FireButton = null!;
    public SceneObject StartUpPanel = null!;
    public UiRect Shop = null!;
    public Text PersantageText = null!;
    public Text PriceText = null!;
    public Animator ShopAnimation = null!;
    public Text RefusalText = null!;
    public Image SliderFiller = null!;
    public Image Slider = null!;
    /// <summary>
    /// The lists start empty instead of null, so looping over one before it is filled does nothing,
    /// while indexing into it throws.
    /// </summary>
    public List<UiRect> LevelList = [];
    public List<Text> MultiLevelText = [];
    public SceneObject ResetButton = null!;
    /// <summary>
    /// Typed as the button component, whereas ResetButton is typed as a scene object; both need
    /// assigning.
    /// </summary>
    public Button ResetButtonRef = null!;
    public SceneObject GameWinPanel = null!;

    /// <summary>The win panel's three stars, left to right, and the line under them.</summary>
    public List<Image> WinStars = [];
    public Text WinStarsText = null!;

    public Text PreparingText = null!;
    public StarReveal StarReveal = null!;
    public UiRect WalletIcon = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject Gameresetpanel = null!;
    public Text CoinValue = null!;
    public Text CoinAnimarionText = null!;
    public Animator CoinAnim = null!;
    public Text AlertText = null!;
    public Animator AlertTextAnim = null!;
    public Animator AlertShake = null!;
    public SceneObject ArrowPointing = null!;
    public Button PurchaseButton = null!;
    public Button QuickResetButton = null!;
    public Button GiveUpButton = null!;
    public Button MapButton = null!;
    public Button PauseButton = null!;
    public PauseMenu PauseMenu = null!;
    public Button HintButton = null!;
    public Text HintLabel = null!;
    public LevelButtons Buttons = null!;
}
