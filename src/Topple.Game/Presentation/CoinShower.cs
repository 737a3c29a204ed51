using System.Globalization;
using System.Numerics;
using Topple.Engine;

namespace Topple.Game;

/// <summary>
/// The payoff of a demolished building: a handful of coins burst out of it on screen and fly into the wallet,
/// whose counter counts up as they land. Only the shown number lags behind: the wallet's balance and its save
/// change at once, as before. A fall in the balance (a purchase) shows straight away.
/// </summary>
public sealed class CoinShower : Component
{
    /// <summary>Seconds a coin spends bursting out, then flying home; and between coins leaving.</summary>
    public const double BurstSeconds = 0.3;

    public const double FlightSeconds = 0.55;

    public const double StaggerSeconds = 0.04;

    public static CoinShower? Instance;

    /// <summary>The coins that fly (UI rects on the canvas, anchored bottom left); hidden between showers.</summary>
    public List<SceneObject> Coins = [];

    /// <summary>Where they land: the wallet's coin icon.</summary>
    public UiRect? Wallet;

    /// <summary>The wallet's balance label, which counts up as the coins land.</summary>
    public Text? Counter;

    private readonly List<Vector2> burstTo = [];
    private Vector2 source;
    private double startTime;
    private int from;
    private int to;
    private bool running;

    /// <summary>How many coins of the current shower have landed.</summary>
    public int Landed { get; private set; }

    /// <summary>Whether a shower is under way.</summary>
    public bool Running => running;

    /// <summary>The number the counter shows now.</summary>
    public int Shown { get; private set; }

    /// <summary>Seconds from the start of a shower to its last coin landing.</summary>
    public double TotalSeconds => (Coins.Count - 1) * StaggerSeconds + BurstSeconds + FlightSeconds;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Starts a shower from <paramref name="worldPoint"/> (the building) counting the wallet from
    /// <paramref name="fromBalance"/> up to <paramref name="toBalance"/>.
    /// </summary>
    public void Burst(Vector3 worldPoint, int fromBalance, int toBalance)
    {
        if (Engine.MainCamera is not { } camera || Coins.Count == 0 || Wallet == null)
        {
            Show(toBalance);
            return;
        }

        from = running ? Shown : fromBalance;
        to = toBalance;
        source = ToCanvas(camera.WorldToScreenPoint(worldPoint));
        startTime = Time.Time;
        Landed = 0;
        running = true;
        burstTo.Clear();
        for (int i = 0; i < Coins.Count; i++)
        {
            // A fixed fan, not the game's random numbers: the shower is looks only and must not change play.
            float angle = 2.39996f * i + 0.4f;
            float reach = 170f + 90f * ((i * 37) % 11) / 10f;
            burstTo.Add(source + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach);
        }

        Show(from);
    }

    protected override void Update()
    {
        if (!running)
            return;
        int balance = CoinManager.Instance?.Coins ?? to;
        if (balance != to)
        {
            // The balance moved on under the shower (a purchase): stop counting and show the truth.
            Finish(balance);
            return;
        }

        Vector2 home = WalletPoint();
        double elapsed = Time.Time - startTime;
        int landed = 0;
        for (int i = 0; i < Coins.Count; i++)
        {
            SceneObject coin = Coins[i];
            double t = elapsed - i * StaggerSeconds;
            if (t >= BurstSeconds + FlightSeconds)
            {
                landed++;
                coin.SetActive(false);
                continue;
            }

            coin.SetActive(t >= 0);
            if (t < 0)
                continue;
            Vector2 at;
            float scale;
            if (t < BurstSeconds)
            {
                float u = (float)(t / BurstSeconds);
                at = Vector2.Lerp(source, burstTo[i], 1f - (1f - u) * (1f - u));
                scale = 0.6f + 0.4f * u;
            }
            else
            {
                float v = (float)((t - BurstSeconds) / FlightSeconds);
                at = Vector2.Lerp(burstTo[i], home, v * v);
                scale = 1f - 0.35f * v;
            }

            UiRect rect = coin.GetComponent<UiRect>()!;
            rect.AnchoredPosition = at;
            coin.LocalScale = new Vector3(scale);
        }

        if (landed != Landed)
        {
            Landed = landed;
            Wallet?.SceneObject.GetComponent<Animator>()?.Play("Land");
        }

        if (Landed >= Coins.Count)
            Finish(to);
        else
            Show(from + (int)((long)(to - from) * Landed / Coins.Count));
    }

    private void Finish(int balance)
    {
        running = false;
        foreach (SceneObject coin in Coins)
            coin.SetActive(false);
        Show(balance);
    }

    private void Show(int value)
    {
        Shown = value;
        if (Counter != null)
            Counter.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private Vector2 WalletPoint()
    {
        (Vector2 min, Vector2 max, _) = Wallet!.CanvasRect();
        return (min + max) / 2f;
    }

    /// <summary>Window pixels (origin top left) to the coins' canvas units (origin bottom left).</summary>
    private Vector2 ToCanvas(Vector3 screen)
    {
        Canvas? canvas = Coins[0].GetComponentInParent<Canvas>();
        Screen s = Engine.Screen;
        float ppu = canvas?.PixelsPerUnit(s) ?? Canvas.ScaleFactor(s);
        float h = s.Height - (canvas?.ReservedBottom(s) ?? 0f);
        return new Vector2(screen.X / ppu, (h - screen.Y) / ppu);
    }
}
