using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

public static partial class LevelSceneBuilder
{
    private static readonly Color PanelDark = new(0.08f, 0.1f, 0.16f, 0.72f);
    private static readonly Color Accent = new(1f, 0.72f, 0.18f);
    private static readonly Color Good = new(0.3f, 0.8f, 0.35f);
    private static readonly Color Danger = new(0.92f, 0.28f, 0.22f);

    /// <summary>Anchored position of the fire button where it waits (bottom right of its anchor).</summary>
    public static readonly Vector2 FireButtonHome = new(327f, -878f);

    /// <summary>Anchor of the fire and reset buttons and the arrow: their anchored positions (the fire button's
    /// are fixed by the evaluation) count from a point above the centre, so they sit over the 3D view, above the
    /// bomb tray, which takes the bottom of the view at any window shape.</summary>
    public static readonly Vector2 PlayButtonsAnchor = new(0.5f, 0.7f);

    private static void BuildUi(BuildContext ctx)
    {
        Scene scene = ctx.Scene;
        var ui = new LevelUi();
        SceneObject canvas = UiBuilder.Canvas(scene, "Canvas");

        BuildTopBar(ctx, scene, canvas, ui);
        BuildCoins(scene, canvas, ui);
        BuildShop(scene, canvas, ui);
        BuildPlayButtons(scene, canvas, ui);
        BuildAlert(scene, canvas, ui);
        BuildPanels(scene, canvas, ui);
        BuildPauseMenu(scene, canvas, ui);
        ui.PauseMenu.Level = ctx.Level;
        ui.PauseMenu.LevelTitle = ctx.Level.Name is { Length: > 0 } name ? name : $"level {ctx.LevelNumber}";
        BuildCoinShower(scene, ui);
        BuildFadder(scene);

        ui.Buttons = canvas.AddComponent<LevelButtons>();
        ui.Buttons.Fire = ui.TntButton.GetComponent<Button>();
        ui.Buttons.Reset = ui.ResetButtonRef;
        ui.Buttons.FastReset = ui.Gameresetpanel.GetComponentInChildren<Button>(includeInactive: true);
        ui.Buttons.Purchase = ui.PurchaseButton;
        ui.Buttons.Next = ui.GameWinPanel.GetChild(3).GetComponent<Button>();
        ui.Buttons.Retry = ui.GameOverPanel.GetChild(3).GetComponent<Button>();
        ui.Buttons.QuickReset = ui.QuickResetButton;
        ui.Buttons.GiveUp = ui.GiveUpButton;
        ui.Buttons.Map = ui.MapButton;
        ctx.Ui = ui;
    }

    private static void BuildTopBar(BuildContext ctx, Scene scene, SceneObject canvas, LevelUi ui)
    {
        ui.Level = UiBuilder.Label(scene, canvas, "Level", "Level", UiBuilder.Top, new Vector2(0, -120), new Vector2(640, 110), 88f);

        SceneObject back = UiBuilder.Rect(scene, canvas, "Progress", UiBuilder.Top, new Vector2(0, -225), new Vector2(620, 46));
        UiBuilder.Image(back, PanelDark, 23f, catchesPointer: false);
        SceneObject fill = UiBuilder.Stretch(scene, back, "SliderFiller");
        ui.SliderFiller = fill.AddComponent<Image>(i =>
        {
            i.Color = Accent;
            i.CornerRadius = 23f;
            i.Filled = true;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });

        // One marker per building; the current one is drawn larger.
        int count = ctx.Buildings.Count;
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) / 2f) * 90f;
            SceneObject marker = UiBuilder.Rect(scene, canvas, $"LevelList {i}", UiBuilder.Top, new Vector2(x, ctx.IsMultiBuilding ? -375 : -290), new Vector2(56, 56));
            marker.LocalScale = new Vector3(0.8f);
            UiBuilder.Image(marker, Color.White, 14f, catchesPointer: false, sprite: new Sprite("rounded", new Color(0.95f, 0.95f, 1f)));
            UiBuilder.Label(scene, marker, $"LevelList {i} Icon", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiBuilder.Center, Vector2.Zero, new Vector2(56, 56), 36f, new Color(0.15f, 0.18f, 0.28f));
            ui.LevelList.Add(marker.GetComponent<UiRect>()!);
        }

        // Level numbers across the buildings of a multi-building level, with the bar of buildings done.
        SceneObject multi = UiBuilder.Rect(scene, canvas, "MultiLevel", UiBuilder.Top, new Vector2(0, -300), new Vector2(760, 90));
        SceneObject track = UiBuilder.Rect(scene, multi, "Slider Back", UiBuilder.Center, Vector2.Zero, new Vector2(560, 26));
        UiBuilder.Image(track, PanelDark, 13f, catchesPointer: false);
        SceneObject sliderFill = UiBuilder.Stretch(scene, track, "Slider");
        ui.Slider = sliderFill.AddComponent<Image>(i =>
        {
            i.Color = Good;
            i.CornerRadius = 13f;
            i.Filled = true;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        float[] xs = [-320f, 0f, 320f];
        for (int i = 0; i < 3; i++)
        {
            SceneObject badge = UiBuilder.Rect(scene, multi, $"MultiLevelText {i} Badge", UiBuilder.Center, new Vector2(xs[i], 0), i == 1 ? new Vector2(64, 64) : new Vector2(96, 96));
            UiBuilder.Image(badge, i == 1 ? new Color(1f, 1f, 1f, 0.85f) : Accent, 48f, catchesPointer: false, sprite: new Sprite("circle", i == 1 ? Color.White : Accent));
            ui.MultiLevelText.Add(UiBuilder.Label(scene, badge, $"MultiLevelText {i}", "", UiBuilder.Center, Vector2.Zero, new Vector2(96, 96), i == 1 ? 30f : 44f,
                i == 1 ? new Color(0.15f, 0.18f, 0.28f) : Color.White));
        }

        multi.SetActive(ctx.IsMultiBuilding);
    }

    private static void BuildCoins(Scene scene, SceneObject canvas, LevelUi ui)
    {
        SceneObject pill = UiBuilder.Rect(scene, canvas, "Coins", UiBuilder.TopRight, new Vector2(-185, -120), new Vector2(310, 84));
        UiBuilder.Image(pill, PanelDark, 42f, catchesPointer: false);
        SceneObject icon = UiBuilder.Rect(scene, pill, "Coin Icon", UiBuilder.Left, new Vector2(44, 0), new Vector2(64, 64));
        UiBuilder.Image(icon, Accent, 32f, catchesPointer: false, sprite: new Sprite("coin", Accent));
        icon.AddComponent<Animator>().AddState("Land", new PulseClip { PeakScale = 1.35f, DurationSeconds = 0.16 });
        ui.WalletIcon = icon.GetComponent<UiRect>()!;
        ui.CoinValue = UiBuilder.Label(scene, pill, "CoinValue", "0", UiBuilder.Center, new Vector2(30, 0), new Vector2(220, 80), 52f, Color.White, TextAlign.Right);

        SceneObject award = UiBuilder.Rect(scene, canvas, "CoinAnim", UiBuilder.TopRight, new Vector2(-160, -215), new Vector2(260, 70));
        ui.CoinAnimarionText = award.AddComponent<Text>(t => { t.Value = ""; t.FontSize = 50f; t.Color = Accent; });
        ui.CoinAnim = award.AddComponent<Animator>();
        ui.CoinAnim.AddState("Award", new FloatUpClip(90f) { DurationSeconds = 1.2 });
        // Running from the start, so switching the object off and on replays it; the empty label shows nothing.
        ui.CoinAnim.DefaultState = "Award";
    }

    private static void BuildShop(Scene scene, SceneObject canvas, LevelUi ui)
    {
        // Pivot on the right edge: at x = -350 the whole panel sits left of the screen. Narrow enough to leave a
        // portrait window's building clear.
        SceneObject panel = UiBuilder.Rect(scene, canvas, "Shop", UiBuilder.Left, new Vector2(320, 60), new Vector2(300, 470), new Vector2(1f, 0.5f));
        ui.Shop = panel.GetComponent<UiRect>()!;
        // Lower in the landscape canvas, under the pause button.
        ui.Shop.LandscapeShift = new Vector2(0, -60);
        // The refusal shake moves the panel's body, so it never fights the slide of the panel itself.
        SceneObject shop = UiBuilder.Rect(scene, panel, "Shop Body", UiBuilder.Center, Vector2.Zero, new Vector2(300, 470));
        UiBuilder.Image(shop, new Color(0.1f, 0.13f, 0.22f, 0.95f), 36f);
        UiBuilder.Label(scene, shop, "Shop Title", "UPGRADE", UiBuilder.Top, new Vector2(0, -50), new Vector2(280, 70), 44f, Accent);
        SceneObject icon = UiBuilder.Rect(scene, shop, "Shop Icon", UiBuilder.Center, new Vector2(0, 70), new Vector2(130, 130));
        UiBuilder.Image(icon, Color.White, 0f, catchesPointer: false, sprite: new Sprite("bomb", Danger));
        ui.PersantageText = UiBuilder.Label(scene, shop, "PersantageText", "0 %", UiBuilder.Center, new Vector2(0, -30), new Vector2(280, 60), 46f);
        // What the percentage is: the bomb's power at the tier owned.
        UiBuilder.Label(scene, shop, "Persantage Caption", "bomb power", UiBuilder.Center, new Vector2(0, -75), new Vector2(280, 40), 28f, new Color(0.8f, 0.84f, 0.92f));
        ui.RefusalText = UiBuilder.Label(scene, shop, "RefusalText", "", UiBuilder.Bottom, new Vector2(0, -36), new Vector2(420, 50), 32f, Danger);
        Button purchase = UiBuilder.Button(scene, shop, "PurchaseButton", "", UiBuilder.Bottom, new Vector2(0, 70), new Vector2(250, 96), Good);
        SceneObject coin = UiBuilder.Rect(scene, purchase.SceneObject, "Price Coin", UiBuilder.Left, new Vector2(50, 0), new Vector2(52, 52));
        UiBuilder.Image(coin, Accent, 26f, catchesPointer: false, sprite: new Sprite("coin", Accent));
        ui.PriceText = UiBuilder.Label(scene, purchase.SceneObject, "PriceText", "0", UiBuilder.Center, new Vector2(28, 0), new Vector2(150, 90), 48f);
        ui.ShopAnimation = shop.AddComponent<Animator>();
        ui.ShopAnimation.AddState("ShopAnimation", new ShakeClip { AmplitudeUnits = 18f, DurationSeconds = 0.45 });
        ui.PurchaseButton = purchase;
    }

    private static void BuildPlayButtons(Scene scene, SceneObject canvas, LevelUi ui)
    {
        // Small rect, large scale: the fire button grows from 4 to 5 times when the last bomb is placed.
        SceneObject fire = UiBuilder.Rect(scene, canvas, "FireButton", PlayButtonsAnchor, FireButtonHome, new Vector2(36, 36));
        fire.LocalScale = new Vector3(4f);
        // A landscape window has room beside the building: fire in the bottom right corner, the reset row in the
        // bottom left, both clear of the building and of the tray between them. The game's moves of the fire
        // button carry over.
        Landscape(fire, new Vector2(1f, 0f), FireButtonHome, new Vector2(-260, 240));
        UiBuilder.Image(fire, Danger, 18f, sprite: new Sprite("fire", Danger));
        fire.AddComponent<Button>();
        fire.SetActive(false);
        ui.TntButton = fire;
        ui.FireButton = fire.GetComponent<UiRect>()!;

        SceneObject reset = UiBuilder.Rect(scene, canvas, "ResetButton", PlayButtonsAnchor, new Vector2(-330, -878), new Vector2(40, 40));
        UiBuilder.Image(reset, new Color(0.25f, 0.55f, 0.95f), 20f, sprite: new Sprite("reset", new Color(0.25f, 0.55f, 0.95f)));
        ui.ResetButtonRef = reset.AddComponent<Button>();
        Landscape(reset, Vector2.Zero, new Vector2(-330, -878), new Vector2(165, 230));
        // Beside the reset button, sized in its units so they grow and hide with it: a quick reset, and a way
        // to give the level up.
        SceneObject quick = UiBuilder.Rect(scene, reset, "QuickResetButton", UiBuilder.Center, new Vector2(34, 0), new Vector2(22, 22));
        UiBuilder.Image(quick, new Color(0.18f, 0.42f, 0.8f), 11f, sprite: new Sprite("reset", new Color(0.55f, 0.8f, 1f)));
        ui.QuickResetButton = quick.AddComponent<Button>();
        // Above the reset and narrow enough to keep left of the building's foot; under it in landscape, where the
        // canvas is too low for it above.
        ui.GiveUpButton = UiBuilder.Button(scene, reset, "GiveUpButton", "Give up", UiBuilder.Center, new Vector2(-13, 34), new Vector2(48, 16), Danger, 8f);
        Landscape(ui.GiveUpButton.SceneObject, UiBuilder.Center, new Vector2(-13, 34), new Vector2(0, -34));
        reset.SetActive(false);
        ui.ResetButton = reset;

        SceneObject arrow = UiBuilder.Rect(scene, canvas, "ArrowPointing", PlayButtonsAnchor, new Vector2(-330, -700), new Vector2(120, 120));
        UiBuilder.Image(arrow, Accent, 0f, catchesPointer: false, sprite: new Sprite("arrow", Accent));
        arrow.LocalRotation = MathUtil.AngleAxis(-90f, Vector3.UnitZ);
        Landscape(arrow, Vector2.Zero, new Vector2(-330, -700), new Vector2(165, 408));
        arrow.SetActive(false);
        ui.ArrowPointing = arrow;

        // The hint lets taps through: the first tap off the UI is what starts play. It sits under the building's
        // foot, clear of its ground floor, where the first bomb usually goes.
        SceneObject hint = UiBuilder.Rect(scene, canvas, "StartUpPanel", UiBuilder.Center, new Vector2(0, -330), new Vector2(760, 170));
        hint.AddComponent<KeepUnderBuilding>();
        UiBuilder.Image(hint, PanelDark, 40f, catchesPointer: false);
        Text title = UiBuilder.Label(scene, hint, "StartUp Title", "Tap to start", UiBuilder.Center, new Vector2(0, 26), new Vector2(740, 90), 68f);
        Text line = UiBuilder.Label(scene, hint, "StartUp Hint", "Drag the bombs onto the building", UiBuilder.Center, new Vector2(0, -42), new Vector2(740, 60), 31f, new Color(0.85f, 0.88f, 0.95f));
        // A landscape window has less room between the building's foot and the tray, relative to its height:
        // a lower, wider panel, so the hint still fits on one line.
        UiRect panelRect = hint.GetComponent<UiRect>()!;
        (panelRect.LandscapeScale, panelRect.LandscapeSize) = (0.6f, new Vector2(1120, 170));
        title.SceneObject.GetComponent<UiRect>()!.LandscapeSize = new Vector2(1100, 90);
        line.SceneObject.GetComponent<UiRect>()!.LandscapeSize = new Vector2(1100, 60);
        // Beside the panel, not over it: above it would stand on the building's foot.
        ui.MapButton = UiBuilder.Button(scene, hint, "MapButton", "Map", new Vector2(1f, 0.5f), new Vector2(100, 0), new Vector2(170, 80), new Color(0.25f, 0.55f, 0.95f), 44f);
        ui.StartUpPanel = hint;

        // Top left, clear of the level label and the coins; its label says what a hint costs right now.
        ui.HintButton = UiBuilder.Button(scene, canvas, "HintButton", Hint.FreeLabel, UiBuilder.TopLeft, new Vector2(180, -110), new Vector2(330, 90), new Color(0.55f, 0.35f, 0.85f), 32f);
        ui.HintLabel = ui.HintButton.SceneObject.GetChild(0).GetComponent<Text>()!;
    }

    /// <summary>Where <paramref name="o"/>, at <paramref name="portrait"/> from its anchor, stands in a landscape
    /// window: at <paramref name="landscape"/> from <paramref name="anchor"/>.</summary>
    private static void Landscape(SceneObject o, Vector2 anchor, Vector2 portrait, Vector2 landscape)
    {
        UiRect rect = o.GetComponent<UiRect>()!;
        rect.LandscapeAnchor = anchor;
        rect.LandscapeShift = landscape - portrait;
    }

    private static void BuildAlert(Scene scene, SceneObject canvas, LevelUi ui)
    {
        ui.AlertText = UiBuilder.Label(scene, canvas, "AlertText", "", UiBuilder.Center, new Vector2(0, 430), new Vector2(960, 140), 62f, Color.White);
        // Under the top bar, over the building's roof: the landscape canvas is lower.
        Landscape(ui.AlertText.SceneObject, UiBuilder.Top, new Vector2(0, 430), new Vector2(0, -390));
        ui.AlertText.Color = Color.White.WithAlpha(0f);
        ui.AlertTextAnim = ui.AlertText.SceneObject.AddComponent<Animator>();
        ui.AlertTextAnim.AddState("ShowAlertText", new FadeClip { To = 1f, DurationSeconds = 0.3 });
        ui.AlertTextAnim.AddState("HideAlertText", new FadeClip { To = 0f, DurationSeconds = 0.4 });
        // Its own animator, played on demand: the shake moves the label while the other one fades it.
        ui.AlertShake = ui.AlertText.SceneObject.AddComponent<Animator>();
        ui.AlertShake.AddState(UIManager.AlertShakeState, FailureShake());
    }

    private static void BuildPanels(Scene scene, SceneObject canvas, LevelUi ui)
    {
        ui.GameWinPanel = ResultPanel(scene, canvas, "GameWinPanel", "Level Complete!", "Demolished in style", new Sprite("face-happy", Accent), "NextButton", "Next", Good);
        BuildStars(scene, ui);
        ui.GameOverPanel = ResultPanel(scene, canvas, "GameOverPanel", "Level Failed", "The building still stands", new Sprite("face-sad", new Color(0.6f, 0.75f, 1f)), "RetryButton", "Retry", Danger);
        // The win comes in with a pop; the failure shakes its head once.
        // Children: title, subtitle, face, button.
        Pop(ui.GameWinPanel.GetChild(0), 0.6f, 0.4);
        Pop(ui.GameWinPanel.GetChild(2), 0.3f, 0.5);
        Pop(ui.GameWinPanel.GetChild(3), 0.5f, 0.45);
        ShakeOnce(ui.GameOverPanel.GetChild(0));
        ShakeOnce(ui.GameOverPanel.GetChild(2));

        SceneObject resetPanel = UiBuilder.Stretch(scene, canvas, "Gameresetpanel");
        UiBuilder.Image(resetPanel, new Color(0f, 0f, 0f, 0.5f));
        SceneObject card = UiBuilder.Rect(scene, resetPanel, "Reset Card", UiBuilder.Center, Vector2.Zero, new Vector2(760, 480));
        UiBuilder.Image(card, new Color(0.12f, 0.15f, 0.25f, 0.95f), 40f);
        UiBuilder.Label(scene, card, "Reset Title", "Try again?", UiBuilder.Top, new Vector2(0, -80), new Vector2(700, 100), 66f);
        UiBuilder.Button(scene, card, "FastResetButton", "Quick reset", UiBuilder.Bottom, new Vector2(0, 100), new Vector2(440, 110), new Color(0.25f, 0.55f, 0.95f));
        resetPanel.SetActive(false);
        ui.Gameresetpanel = resetPanel;
    }

    /// <summary>The coins that fly from a demolished building into the wallet, on a canvas above the level's.</summary>
    private static void BuildCoinShower(Scene scene, LevelUi ui)
    {
        SceneObject top = UiBuilder.Canvas(scene, "Coin Shower Canvas", sortOrder: 50);
        var coins = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            SceneObject coin = UiBuilder.Rect(scene, top, "Flying Coin", Vector2.Zero, Vector2.Zero, new Vector2(64, 64), UiBuilder.Center);
            UiBuilder.Image(coin, Accent, 32f, catchesPointer: false, sprite: new Sprite("coin", Accent));
            coin.SetActive(false);
            coins.Add(coin);
        }

        top.AddComponent<CoinShower>(c =>
        {
            c.Coins = coins;
            c.Wallet = ui.WalletIcon;
            c.Counter = ui.CoinValue;
        });
    }

    /// <summary>Grows <paramref name="o"/> from <paramref name="fromScale"/> to its size, overshooting a little,
    /// every time it comes into view.</summary>
    internal static void Pop(SceneObject o, float fromScale, double seconds)
    {
        Animator animator = o.AddComponent<Animator>();
        animator.AddState("Pop", new ScaleClip { From = new Vector3(fromScale), To = o.LocalScale, DurationSeconds = seconds, Ease = Ease.OutBack });
        animator.DefaultState = "Pop";
    }

    /// <summary>Shakes <paramref name="o"/> once, side to side, every time it comes into view; other alerts that
    /// report a failure can take the same shake.</summary>
    internal static void ShakeOnce(SceneObject o)
    {
        Animator animator = o.AddComponent<Animator>();
        animator.AddState("Shake", FailureShake());
        animator.DefaultState = "Shake";
    }

    /// <summary>The one side-to-side shake of everything that reports a failure.</summary>
    private static ShakeClip FailureShake() => new() { AmplitudeUnits = 34f, FrequencyHz = 7f, DurationSeconds = 0.45 };

    /// <summary>The win panel's rating: three stars under the face, dim until the win lights them, and the bombs
    /// used against the par below the button. Added after the panel's own children, whose order others rely on.</summary>
    private static void BuildStars(Scene scene, LevelUi ui)
    {
        SceneObject row = UiBuilder.Rect(scene, ui.GameWinPanel, "Stars", UiBuilder.Center, new Vector2(0, -200), new Vector2(390, 110));
        for (int i = 0; i < StarRating.MaxStars; i++)
        {
            SceneObject star = UiBuilder.Rect(scene, row, $"Star {i + 1}", UiBuilder.Center, new Vector2((i - 1) * 130, 0), new Vector2(110, 110));
            ui.WinStars.Add(UiBuilder.Image(star, StarRating.OutlineColor, 0f, catchesPointer: false, sprite: new Sprite(StarRating.MissedStarSprite)));
            star.AddComponent<Animator>().AddState("Pop", new PulseClip { PeakScale = 1.45f, DurationSeconds = 0.28 });
        }

        ui.StarReveal = row.AddComponent<StarReveal>(r => r.Stars = ui.WinStars);

        ui.WinStarsText = UiBuilder.Label(scene, ui.GameWinPanel, "Stars Summary", "", UiBuilder.Center, new Vector2(0, -450), new Vector2(800, 60), 40f);
        ui.PreparingText = UiBuilder.Label(scene, ui.GameWinPanel, "Preparing Text", "", UiBuilder.Center, new Vector2(0, 640), new Vector2(1040, 120), 36f,
            new Color(1f, 0.93f, 0.8f));
    }

    /// <summary>A full-screen result panel; its third child holds the face image.</summary>
    private static SceneObject ResultPanel(Scene scene, SceneObject canvas, string name, string title, string subtitle, Sprite face, string buttonName, string buttonLabel, Color buttonColor)
    {
        SceneObject panel = UiBuilder.Stretch(scene, canvas, name);
        panel.GetComponent<UiRect>()!.FitSize = new Vector2(1080, 1440);
        UiBuilder.Image(panel, new Color(0f, 0f, 0f, 0.55f));
        UiBuilder.Label(scene, panel, name + " Title", title, UiBuilder.Center, new Vector2(0, 430), new Vector2(1000, 130), 92f, Accent);
        UiBuilder.Label(scene, panel, name + " Subtitle", subtitle, UiBuilder.Center, new Vector2(0, 330), new Vector2(1000, 70), 44f);
        SceneObject faceObject = UiBuilder.Rect(scene, panel, name + " Face", UiBuilder.Center, new Vector2(0, 40), new Vector2(360, 360));
        UiBuilder.Image(faceObject, Color.White, 0f, catchesPointer: false, sprite: face);
        UiBuilder.Button(scene, panel, buttonName, buttonLabel, UiBuilder.Center, new Vector2(0, -330), new Vector2(460, 130), buttonColor, 64f);
        // Low enough to leave the win panel's bombs-against-par line clear between it and the main button.
        Button watch = UiBuilder.Button(scene, panel, WatchAgainOffer.ButtonName, "Watch again", UiBuilder.Center, new Vector2(0, -570), new Vector2(420, 110),
            new Color(0.25f, 0.55f, 0.95f), 52f);
        watch.AddListener(() => ReplayDirector.WatchLast(scene.Engine));
        panel.AddComponent<WatchAgainOffer>(o => o.Button = watch.SceneObject);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Draw order of the pause menu: over the level and the offline notice, under the adverts.</summary>
    public const int PauseSortOrder = 950;

    /// <summary>A small pause button in the top left corner, and the menu it opens on a canvas of its own.</summary>
    private static void BuildPauseMenu(Scene scene, SceneObject canvas, LevelUi ui)
    {
        // Under the hint button in the top left corner, clear of the offline strip along the top edge.
        ui.PauseButton = UiBuilder.Button(scene, canvas, "PauseButton", "II", UiBuilder.TopLeft, new Vector2(75, -225), new Vector2(110, 110), PanelDark, 52f);

        SceneObject top = UiBuilder.Canvas(scene, "Pause Canvas", sortOrder: PauseSortOrder);
        PauseMenu menu = top.AddComponent<PauseMenu>();
        SceneObject panel = UiBuilder.Stretch(scene, top, "PausePanel");
        panel.GetComponent<UiRect>()!.FitSize = new Vector2(800, 1340);
        UiBuilder.Image(panel, new Color(0f, 0f, 0f, 0.6f));
        bool editor = scene.Engine.GetService<LevelEditing>() != null;
        (string Name, string Label, Color Colour, Action Click)[] rows =
        [
            ("ResumeButton", "Resume", Good, menu.Resume),
            ("SoundButton", PauseMenu.SoundOnText, new Color(0.25f, 0.55f, 0.95f), menu.ToggleSound),
            ("FullScreenButton", PauseMenu.FullScreenText, new Color(0.25f, 0.55f, 0.95f), menu.ToggleFullScreen),
            ("SettingsButton", "Settings", new Color(0.25f, 0.55f, 0.95f), menu.OpenSettings),
            ("PauseMapButton", "Map", new Color(0.25f, 0.55f, 0.95f), menu.OpenMap),
            ("EditCopyButton", "Edit a copy", new Color(0.25f, 0.55f, 0.95f), menu.EditCopy),
            ("QuitButton", "Quit", Danger, menu.Quit),
        ];
        if (!editor)
            rows = [.. rows.Where(r => r.Name != "EditCopyButton")];
        SceneObject card = UiBuilder.Rect(scene, panel, "Pause Card", UiBuilder.Center, Vector2.Zero, new Vector2(760, 230 + rows.Length * 150));
        UiBuilder.Image(card, new Color(0.12f, 0.15f, 0.25f, 0.97f), 40f);
        UiBuilder.Label(scene, card, "Pause Title", "Paused", UiBuilder.Top, new Vector2(0, -90), new Vector2(700, 110), 80f, Accent);
        for (int i = 0; i < rows.Length; i++)
        {
            // The rows stand centred a little below the card's middle, under its title, however many there are.
            float first = -50 + (rows.Length - 1) * 75;
            Button button = UiBuilder.Button(scene, card, rows[i].Name, rows[i].Label, UiBuilder.Center, new Vector2(0, first - i * 150), new Vector2(560, 120), rows[i].Colour, 54f);
            button.AddListener(rows[i].Click);
            if (rows[i].Name == "SoundButton")
                menu.SoundLabel = button.SceneObject.GetChild(0).GetComponent<Text>();
            if (rows[i].Name == "FullScreenButton")
                menu.FullScreenLabel = button.SceneObject.GetChild(0).GetComponent<Text>();
        }

        menu.Panel = panel;
        // Cleared progress starts the game again from the loading screen, which opens the first level.
        menu.Settings = SettingsPageBuilder.Build(scene, () =>
        {
            menu.Resume();
            scene.Engine.Scenes.LoadScene(0);
        });
        panel.SetActive(false);
        ui.PauseButton.AddListener(menu.Open);
        ui.PauseMenu = menu;
    }

    /// <summary>The full-screen black cover that fades in before the next level ("FinishFadding").</summary>
    private static void BuildFadder(Scene scene)
    {
        SceneObject top = UiBuilder.Canvas(scene, "Fade Canvas", sortOrder: 100);
        SceneObject fadder = UiBuilder.Stretch(scene, top, "Fadder");
        UiBuilder.Image(fadder, Color.Black.WithAlpha(0f), catchesPointer: false);
        Animator animator = fadder.AddComponent<Animator>();
        animator.AddState("FinishFadding", new FadeClip { From = 0f, To = 1f, DurationSeconds = 0.33 });
    }
}
