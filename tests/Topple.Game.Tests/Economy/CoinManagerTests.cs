/*
 * Checks how the coin wallet loads, awards, deducts and saves its balance. Each test calls Start,
 * which puts an optional balance in the preferences, builds a small scene with a wallet, two texts
 * and an animator, and runs one frame. The test then calls the wallet directly and compares its
 * Coins field, the shown text, the stored value, the save count, the haptics and the log. The
 * three fields are replaced by every Start, so nothing can be read before it.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Economy;

/// <summary>
/// The wallet is reached through the static CoinManager.Instance, so these classes share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(SceneFixture.Collection)]
public sealed class CoinManagerTests
{
    private SceneFixture fx = null!;
    private CoinManager wallet = null!;
    private CountingClip award = null!;

    /// <summary>
    /// The store is filled before the scene is built because the wallet takes its balance from
    /// there. A null leaves the key unset, which gives the starting balance of 50.
    /// </summary>
    private void Start(int? storedCoins = null)
    {
        fx = new SceneFixture(engine =>
        {
            if (storedCoins is int c)
                engine.Prefs.SetInt("Coins", c);
        });
        award = new CountingClip();
        fx.Build(scene =>
        {
            SceneObject anim = scene.CreateObject("CoinAnim");
            Animator animator = anim.AddComponent<Animator>();
            animator.AddState("Award", award);
            wallet = scene.CreateObject("Coins").AddComponent<CoinManager>(w =>
            {
                w.Coins = 999; // the inspector value never shows
                w.CoinValue = scene.CreateObject("CoinValue").AddComponent<Text>();
                w.CoinAnimarionText = scene.CreateObject("CoinAnimationText").AddComponent<Text>();
                w.CoinAnim = animator;
            });
        });
        fx.Frame();
        // Playing the state once beforehand makes an award a restart of a running animation, so
        // tests compare Begins with a count taken after this call.
        wallet.CoinAnim!.Play("Award");
    }

    /// <summary>
    /// The fallback of -1 tells a key that was never written from a stored zero.
    /// </summary>
    private int Stored => fx.Engine.Prefs.GetInt("Coins", -1);

    private string Balance => wallet.CoinValue!.Value;

    [Theory]
    [InlineData(null, 50)]
    [InlineData(120, 120)]
    [InlineData(0, 0)]
    public void Balance_comes_from_the_store_before_the_first_frame_and_is_not_written_back(int? stored, int expected)
    {
        Start(stored);

        Assert.Same(wallet, CoinManager.Instance);
        Assert.Equal(expected, wallet.Coins);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Balance);
        Assert.Equal(0, fx.Engine.Prefs.SaveCount);
    }

    /// <summary>
    /// An award of 0 is no special case: it still logs, shows "0", restarts the clip and saves
    /// once.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(25, 75)]
    public void An_award_logs_shows_replays_the_animation_and_saves(int amount, int expected)
    {
        Start();
        int beginsBefore = award.Begins;

        wallet.AddCoin(amount);

        Assert.Equal(["Coins Added"], fx.LogMessages);
        Assert.Equal(expected, wallet.Coins);
        Assert.Equal((amount.ToString(System.Globalization.CultureInfo.InvariantCulture), expected.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (wallet.CoinAnimarionText!.Value, Balance));
        // No frame has run since AddCoin, so the restart must happen inside the call itself.
        Assert.Equal(beginsBefore + 1, award.Begins);
        Assert.True(wallet.CoinAnim!.SceneObject.ActiveSelf);
        Assert.Equal((expected, 1), (Stored, fx.Engine.Prefs.SaveCount));
    }

    /// <summary>
    /// The award text shows the latest amount, 20, and not the sum of 30, while the balance adds
    /// both: 50 + 10 + 20 = 80.
    /// </summary>
    [Fact]
    public void Two_awards_in_one_frame_restart_the_animation_twice_and_show_the_second()
    {
        Start();
        int beginsBefore = award.Begins;

        wallet.AddCoin(10);
        wallet.AddCoin(20);
        fx.Frame();

        Assert.Equal("20", wallet.CoinAnimarionText!.Value);
        Assert.Equal("80", Balance);
        Assert.Equal(beginsBefore + 2, award.Begins);
        Assert.Equal("Award", wallet.CoinAnim!.CurrentState);
        Assert.Equal(80, Stored);
    }

    [Fact]
    public void A_price_one_above_the_balance_is_refused_and_changes_nothing()
    {
        Start(40);

        Assert.False(wallet.DedecutCoin(41));

        Assert.Equal((40, "40"), (wallet.Coins, Balance));
        Assert.Equal(40, Stored);
        Assert.Equal(0, fx.Engine.Prefs.SaveCount);
        Assert.Empty(fx.Haptics.Pulses);
        Assert.Empty(fx.LogMessages);
    }

    /// <summary>
    /// A price equal to the balance is affordable and leaves 0. A price of 0 also succeeds, with
    /// the same single save and pulse as any other.
    /// </summary>
    [Theory]
    [InlineData(40, 40, 0)]
    [InlineData(40, 15, 25)]
    [InlineData(40, 0, 40)]
    public void An_affordable_price_is_taken_saved_and_felt_once(int balance, int price, int left)
    {
        Start(balance);

        Assert.True(wallet.DedecutCoin(price));

        Assert.Equal(left, wallet.Coins);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Balance);
        Assert.Equal((left, 1), (Stored, fx.Engine.Prefs.SaveCount));
        // This 40 is the recorded pulse and not the balance: a shop purchase with 400 coins
        // expects the same value.
        Assert.Equal([40], fx.Haptics.Pulses);
    }

    /// <summary>
    /// Plain int addition would wrap: int.MaxValue - 5 plus 10 would come out as int.MinValue + 4.
    /// The sum must stop at the nearer limit, in memory and in the store.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void Awards_beyond_the_integer_range_saturate(int balance, int amount, int expected)
    {
        Start(balance);

        wallet.AddCoin(amount);

        Assert.Equal((expected, expected), (wallet.Coins, Stored));
    }

    /// <summary>
    /// Deducting -10 adds 10, so the subtraction needs the same limit as an award: int.MaxValue - 1
    /// + 10 stays at int.MaxValue.
    /// </summary>
    [Fact]
    public void A_negative_deduction_beyond_the_range_saturates()
    {
        Start(int.MaxValue - 1);

        Assert.True(wallet.DedecutCoin(-10));

        Assert.Equal(int.MaxValue, wallet.Coins);
    }
}
