using Topple.Engine;

namespace Topple.Game.Tests.Rewind;

[Collection("Game state")]
public sealed class ResetReliabilityTests
{
    [Fact]
    public void Fire_and_reset_puts_everything_back_as_at_level_start_twenty_times_in_a_row()
    {
        var w = new RewindWorld(addDummy: h => DummyBuildingGenerator.Build(h.Scene, RewindWorld.BesideTheHouse, 0));
        RewindWorld.Picture start = w.Take();
        int thrown = 0;

        for (int cycle = 1; cycle <= 20; cycle++)
        {
            w.Fire();
            w.AwaitVerdict();
            thrown += w.Building.SubLevelsList.Sum(s => s.Rv.Count(r => r is { Enabled: true }));
            w.ResetAndSettle();

            w.Take().AssertSameAs(start, $"cycle {cycle}");
            Assert.Equal(1f, w.Engine.Clock.TimeScale);
        }

        Assert.True(thrown > 0, "the firings threw nothing, so nothing was rewound");
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
