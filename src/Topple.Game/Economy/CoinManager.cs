using System.Globalization;
using Topple.Engine;

namespace Topple.Game;

/// <summary>The coin wallet: balance, labels, award animation; every change saved at once.</summary>
public sealed class CoinManager : Component
{
    /// <summary>Preference key of the balance.</summary>
    public const string CoinsKey = SaveKeys.Coins;

    /// <summary>What a new player starts with.</summary>
    public const int StartingCoins = 50;

    public const int PulseMilliseconds = 40;

    public static CoinManager? Instance;

    /// <summary>Replaced by the saved balance before the first frame.</summary>
    public int Coins;
    public Text? CoinValue;
    public Text? CoinAnimarionText;
    public Animator? CoinAnim;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The deduction flag keeps the spelling the coin code has always used; DedecutCoin answers with it.")]
    private bool IsDeduct;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Coins = Engine.Prefs.GetInt(CoinsKey, StartingCoins);
        ShowBalance();
    }

    /// <summary>Adds an award, shows it with the award animation and saves the balance.</summary>
    public void AddCoin(int Value)
    {
        Log.Info("Coins Added");
        Coins = Saturate((long)Coins + Value);
        if (CoinAnimarionText != null)
            CoinAnimarionText.Value = Format(Value);
        ShowBalance();
        if (CoinAnim != null)
        {
            // Off and on again restarts the animation, also when the previous award is still playing.
            SceneObject animObject = CoinAnim.SceneObject;
            animObject.SetActive(false);
            animObject.SetActive(true);
        }

        Save();
    }

    /// <summary>Takes <paramref name="value"/> coins if the balance covers them; returns whether it did.</summary>
    public bool DedecutCoin(int value)
    {
        if (Coins < value)
        {
            IsDeduct = false;
            return false;
        }

        Coins = Saturate((long)Coins - value);
        ShowBalance();
        Save();
        IsDeduct = true;
        Engine.Haptics.Pulse(PulseMilliseconds);
        return IsDeduct;
    }

    // A balance beyond the 32-bit range sticks at the limit rather than wrapping round to its opposite sign.
    private static int Saturate(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);

    private static string Format(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void ShowBalance()
    {
        if (CoinValue != null)
            CoinValue.Value = Format(Coins);
    }

    private void Save()
    {
        Engine.Prefs.SetInt(CoinsKey, Coins);
        Engine.Prefs.Save();
    }
}
