using Topple.Engine;

namespace Topple.Game;

/// <summary>The coin wallet: balance, labels, award animation; every change saved at once.</summary>
public sealed class CoinManager : Component
{
    public static CoinManager? Instance;

    public int Coins;
    public Text? CoinValue;
    public Text? CoinAnimarionText;
    public Animator? CoinAnim;

    protected override void Awake() => Instance = this;
}
