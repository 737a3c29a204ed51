/*
 * Fires, resets and compares a whole level with its starting state, and checks that changing scene
 * ends a running rewind. RewindWorld makes the moves; its Picture, taken once before the first
 * firing, is what each cycle must match, so small drift would add up over twenty cycles and show.
 * The tests depend on static GameManager state and share one collection.
 */
using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class ResetReliabilityTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fire_and_reset_puts_everything_back_as_at_level_start_twenty_times_in_a_row(bool fast)
    {
        var w = new RewindWorld(addDummy: h => DummyBuildingBuilder.Build(h.Scene, RewindWorld.BesideTheHouse, 0));
        RewindWorld.Picture start = w.Take();
        int thrown = 0, damaged = 0;

        for (int cycle = 1; cycle <= 20; cycle++)
        {
            w.Fire();
            w.AwaitVerdict();
            thrown += w.Building.SubLevelsList.Sum(s => s.Rv.Count(r => r is { Enabled: true, SceneObject.ActiveSelf: true }));
            damaged += w.Dummy!.SceneObject.Children.Count(p => !p.GetComponent<Rigidbody>()!.IsKinematic);
            // ResetAndSettle presses the ordinary reset only if ResetDirect has not left a rewind
            // running, and waits for the end in both cases.
            if (fast)
                w.Manager.ResetDirect();
            w.ResetAndSettle();
            Assert.Equal(0, w.Dummy.DamageCount); // either reset clears the count

            w.Take().AssertSameAs(start, $"cycle {cycle}");
            Assert.Equal(1f, w.Engine.Clock.TimeScale);
        }

        // Both kinds of rewinder had real work to do.
        Assert.True(thrown > 0, "the firings threw nothing");
        Assert.True(damaged > 0, "the debris never loosened a dummy piece");
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Leaving_the_level_in_the_middle_of_a_rewind_does_not_carry_the_rewind_into_the_next_scene()
    {
        var w = new RewindWorld();
        w.Fire();
        w.AwaitVerdict();
        w.Manager.ResetCurrentBuilding();
        w.Host.RunFrames(10);
        Assert.True(GameManager.IsRevinding);

        // The retry has to interrupt a running rewind, hence the check just above; after a
        // finished one this test would prove nothing.
        w.Manager.OnRetryClick();
        w.Host.RunFrames(2);

        Assert.NotSame(w.Manager, w.Host.Find<GameManager>());
        Assert.False(GameManager.IsRevinding); // else the next level's first thrown fragments would fly straight back
        Assert.Empty(w.Host.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));
    }
}
