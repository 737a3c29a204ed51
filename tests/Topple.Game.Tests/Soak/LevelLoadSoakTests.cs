using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Soak;

[Collection("Game state")]
public sealed class LevelLoadSoakTests
{
    /// <summary>Every level once per round, ending on level 1, where the measurements are taken.</summary>
    private static readonly int[] Round = [2, 3, 4, 5, 6, 7, 8, 1];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Level_loads_in_a_row_leave_the_heap_and_the_physics_world_where_they_were(bool background, bool live)
    {
        var host = new GameHost();
        host.Engine.Scenes.ActivationWaitsForBuild = live;
        host.StartLevel(1);
        host.RunFrames(3);
        PlayRound(host, background);
        WeakReference firstLevel = Watch(host);
        (long heap, PhysicsCounts counts) = Measure(host);

        int loads = 0;
        while (loads < 50)
        {
            PlayRound(host, background);
            loads += Round.Length;
        }

        (long heapAfter, PhysicsCounts countsAfter) = Measure(host);
        Assert.Equal(counts, countsAfter);
        Assert.False(firstLevel.IsAlive, "an unloaded level is still held");
        // A level left behind weighs hundreds of kilobytes; the recording log's few lines a load weigh little.
        long grownKb = (heapAfter - heap) / 1024;
        Assert.True(grownKb < 1024, $"the heap grew {grownKb} KB over {loads} loads");
    }

    // Made in a method of its own: unoptimised code keeps temporaries alive to the end of the method that made them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Watch(GameHost host) => new(host.Scene);

    /// <summary>Every level once, loaded at once or in the background as a won level loads the next.</summary>
    private static void PlayRound(GameHost host, bool background)
    {
        foreach (int level in Round)
        {
            if (background)
            {
                SceneLoadOperation load = host.Engine.Scenes.LoadSceneAsync(level);
                host.RunUntil(() => load.IsDone, 600, "the background load");
            }
            else
            {
                host.Engine.Scenes.LoadScene(level);
            }

            host.RunFrames(3);
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Scene.Name);
        }
    }

    private static (long Heap, PhysicsCounts Counts) Measure(GameHost host)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), host.Engine.Physics.Counts);
    }
}
