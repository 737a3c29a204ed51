/*
 * Puts banner strips and full-screen overlays on the canvas and turns taps, closes and finished
 * countdowns into calls on the advert objects. Update is the pump: it runs due network work,
 * drains the UI queue, then sizes banners and advances countdowns. Full-screen adverts arrive
 * through Open, which that queue calls, and stay in a list until Close takes them out. Banners
 * come through Refresh, which compares a banner's flags with the strip kept for it. The
 * collections have no lock, so all of this must stay on the main thread.
 */
using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// Draws the stand-in's adverts on its canvas and runs the UI work its worker threads post. Lives in the
/// persistent scene, so adverts stay up across level loads.
/// </summary>
internal sealed class LocalAdPresenter : Component
{
    public const string CanvasName = "LocalAdCanvas";
    public const string BannerName = LocalAdNetwork.BannerObjectName;
    public const string InterstitialName = LocalAdNetwork.InterstitialObjectName;
    public const string RewardedName = LocalAdNetwork.RewardedObjectName;
    public const string CloseName = LocalAdNetwork.CloseButtonName;
    public const string CountdownName = "LocalAdCountdown";

    private static readonly Color BannerColor = Color.FromBytes(250, 250, 245);
    private static readonly Color OverlayColor = Color.FromBytes(18, 22, 34, 245);
    private static readonly Color AccentColor = Color.FromBytes(66, 133, 244);

    /// <summary>
    /// Holds hidden banners as well as visible ones; an entry goes only when its banner is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<LocalBannerView, SceneObject> banners = [];
    private readonly List<Overlay> overlays = [];

    /// <summary>
    /// Set by EnsurePresenterAndGet as the component is added. Update tolerates null, but Open
    /// needs a value for a rewarded advert.
    /// </summary>
    public LocalAdNetwork? Network;

    protected override void Update()
    {
        // Comes before the drain because RunDue waits for its workers: whatever they post to the
        // UI queue is run in this same frame. Work scheduled further down, such as a reward event,
        // waits for the next Update on a game-time scheduler.
        Network?.RunDueWork();
        Network?.Ui.RunPending(Log);
        LayOutBanners();
        RunCountdowns();
    }

    /// <summary>Brings a banner's strip in line with its state.</summary>
    public void Refresh(LocalBannerView banner)
    {
        banners.TryGetValue(banner, out SceneObject? strip);
        if (banner.IsDestroyed)
        {
            if (strip != null)
                Engine.Destroy(strip);
            banners.Remove(banner);
            return;
        }

        if (!banner.IsVisible)
        {
            // The strip is kept, so showing the banner again reuses it.
            strip?.SetActive(false);
            return;
        }

        if (strip == null)
        {
            strip = CreateBannerStrip(banner);
            banners[banner] = strip;
        }

        strip.SetActive(true);
        // CreateBannerStrip sets no size, so a new strip gets one here before the banner is told
        // it is on screen.
        LayOutBanners();
        banner.OnShownOnScreen();
    }

    /// <summary>Opens a full-screen advert; <paramref name="onReward"/> makes it a rewarded one with a countdown.</summary>
    public void Open(LocalFullScreenAd ad, Action<Reward>? onReward)
    {
        bool rewarded = onReward != null;
        SceneObject root = SceneObject.Scene.CreateObject(rewarded ? RewardedName : InterstitialName, SceneObject);
        root.AddComponent<UiRect>(r => r.Stretch = true);
        root.AddComponent<Image>(i => i.Color = OverlayColor);
        // The root carries the click listener, so a tap on the advert's background counts as an
        // advert click.
        root.AddComponent<Button>().AddListener(ad.OnClickedOnScreen);

        AddLabel(root, "Title", "Advert", new Vector2(0, 300), 96, Color.White);
        AddLabel(root, "Body", rewarded ? "Watch to the end for a reward" : "A word from our sponsors", new Vector2(0, 120), 56,
            Color.White.WithAlpha(0.8f));
        Text? countdown = rewarded ? AddLabel(root, CountdownName, "", new Vector2(0, -120), 72, AccentColor) : null;

        SceneObject close = SceneObject.Scene.CreateObject(CloseName, root);
        close.AddComponent<UiRect>(r =>
        {
            r.Anchor = new Vector2(1, 1);
            r.Pivot = new Vector2(1, 1);
            r.AnchoredPosition = new Vector2(-40, -40);
            r.Size = new Vector2(140, 140);
        });
        close.AddComponent<Image>(i =>
        {
            i.Color = Color.White.WithAlpha(0.9f);
            // Half of the 140-unit side, which rounds the square into a circle.
            i.CornerRadius = 70;
        });
        // A drawn cross, not a letter: the pixel font's X reads as an H.
        SceneObject cross = SceneObject.Scene.CreateObject("X", close);
        cross.AddComponent<UiRect>(r => r.Size = new Vector2(64, 64));
        cross.AddComponent<Image>(i =>
        {
            i.Color = Color.Black;
            i.Sprite = new Sprite("cross");
            i.RaycastTarget = false;
        });
        // An interstitial gets a null reward callback and zero seconds; RunCountdowns skips it on
        // the null.
        var overlay = new Overlay(ad, root, close, countdown, onReward, rewarded ? Network!.Options.RewardCountdownSeconds : 0);
        close.AddComponent<Button>().AddListener(() => Close(overlay));
        // A rewarded advert can only be closed once it has paid out.
        close.SetActive(!rewarded);
        overlays.Add(overlay);
        // Shows the starting number before the first tick, for example "Reward in 5" with the
        // default options.
        UpdateCountdownText(overlay);
        ad.OnOpenedOnScreen();
    }

    private void Close(Overlay overlay)
    {
        // A second press finds the overlay gone from the list and stops here, so the closed event
        // is raised once per overlay.
        if (!overlays.Remove(overlay))
            return;
        Engine.Destroy(overlay.Root);
        overlay.Ad.OnClosedOnScreen();
    }

    private void RunCountdowns()
    {
        // Nothing in this loop may add or remove overlays. OnRewardEarned only schedules the
        // player's callback, so that callback cannot open or close one from inside the loop.
        foreach (Overlay overlay in overlays)
        {
            if (overlay.OnReward == null || overlay.Rewarded)
                continue;
            overlay.RemainingSeconds -= Time.UnscaledDeltaTime;
            if (overlay.RemainingSeconds <= 0)
            {
                // Set before the reward is scheduled and checked at the top of the loop, so each
                // overlay pays out once.
                overlay.Rewarded = true;
                overlay.Close.SetActive(true);
                ((LocalRewardedAd)overlay.Ad).OnRewardEarned(overlay.OnReward);
            }

            UpdateCountdownText(overlay);
        }
    }

    private static void UpdateCountdownText(Overlay overlay)
    {
        if (overlay.Countdown == null)
            return;
        // Rounds up, so 4.2 seconds left reads 5 and 0.3 reads 1; a negative remainder is held at
        // 0.
        overlay.Countdown.Value = overlay.Rewarded
            ? "Reward granted"
            : "Reward in " + Math.Ceiling(Math.Max(0, overlay.RemainingSeconds)).ToString(CultureInfo.InvariantCulture);
    }

    private SceneObject CreateBannerStrip(LocalBannerView banner)
    {
        SceneObject strip = SceneObject.Scene.CreateObject(BannerName, SceneObject);
        strip.AddComponent<UiRect>(r =>
        {
            // Any position other than Bottom goes to the top edge. The pivot matches the anchor,
            // so the strip grows inwards from that edge.
            float y = banner.Position == AdPosition.Bottom ? 0 : 1;
            r.Anchor = new Vector2(0.5f, y);
            r.Pivot = new Vector2(0.5f, y);
        });
        strip.AddComponent<Image>(i => i.Color = BannerColor);
        strip.AddComponent<Button>().AddListener(banner.OnClickedOnScreen);
        AddLabel(strip, "Label", "Advert", Vector2.Zero, 40, Color.Black).Outline = false;
        return strip;
    }

    /// <summary>A banner fills the slot the game keeps for it across the window (the game reserves it); the canvas
    /// scales with the window, so convert every frame.</summary>
    private void LayOutBanners()
    {
        Screen screen = Engine.Screen;
        float pixelsPerUnit = Canvas.ScaleFactor(screen);
        foreach ((_, SceneObject strip) in banners)
        {
            // Pixels divided by pixels per unit give canvas units: a 1080-pixel window at a factor
            // of 0.5 needs a strip 2160 units wide.
            if (strip.GetComponent<UiRect>() is { } rect)
                rect.Size = new Vector2(screen.Width, BannerSlot.HeightPixels(screen)) / pixelsPerUnit;
        }
    }

    private static Text AddLabel(SceneObject parent, string name, string value, Vector2 position, float size, Color color)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchoredPosition = position;
            r.Size = new Vector2(900, size * 1.4f);
        });
        return o.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
        });
    }

    private sealed class Overlay(LocalFullScreenAd ad, SceneObject root, SceneObject close, Text? countdown, Action<Reward>? onReward, double seconds)
    {
        public LocalFullScreenAd Ad { get; } = ad;

        public SceneObject Root { get; } = root;

        public SceneObject Close { get; } = close;

        public Text? Countdown { get; } = countdown;

        public Action<Reward>? OnReward { get; } = onReward;

        public double RemainingSeconds { get; set; } = seconds;

        public bool Rewarded { get; set; }
    }
}
