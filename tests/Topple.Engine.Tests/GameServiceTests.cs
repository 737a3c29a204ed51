/*
 * Checks that an engine keeps services by type, apart from other engines, and that setting null
 * removes only that type.
 */
namespace Topple.Engine.Tests;

public sealed class GameServiceTests
{
    private sealed record Settings(int Value);

    [Fact]
    public void A_game_service_is_held_per_engine_by_its_type_and_null_takes_it_away()
    {
        var first = new GameEngine();
        var second = new GameEngine();
        Func<int> factory = () => 7;

        first.SetService(new Settings(3));
        first.SetService(factory);

        // Records compare by value, so a new Settings(3) matches; the delegate is compared by
        // reference.
        Assert.Equal(new Settings(3), first.GetService<Settings>());
        Assert.Same(factory, first.GetService<Func<int>>());
        Assert.Null(second.GetService<Settings>());

        first.SetService<Settings>(null);
        Assert.Null(first.GetService<Settings>());
        Assert.Same(factory, first.GetService<Func<int>>());
    }
}
