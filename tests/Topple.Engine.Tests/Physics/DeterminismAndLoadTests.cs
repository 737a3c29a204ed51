/*
 * Checks that a simulated scene repeats exactly where that is promised and that large scenes stay
 * calm. The Topple helper plays one seeded pile with a chosen solver setting and returns the final
 * poses, which the first tests compare with each other or hold to loose limits. The last test
 * builds a wall of three thousand kinematic pieces, releases those near a point and checks the
 * released and the untouched ones separately.
 */
using System.Globalization;
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class DeterminismAndLoadTests
{
    private static (Vector3, Quaternion)[] Topple(int seed, bool deterministic = true, bool threads = false)
    {
        GameEngine engine = NewEngine();
        // The solver settings are made before the scene exists, so they hold for the whole run.
        engine.Physics.Deterministic = deterministic;
        engine.Physics.DeterministicThreads = threads;
        var boxes = new List<SceneObject>();
        // The draws come in a fixed order, two for the position and one for the angle of each box,
        // so equal seeds give equal starting scenes.
        var random = new Random(seed);
        Build(engine, s =>
        {
            Ground(s);
            for (int i = 0; i < 40; i++)
            {
                SceneObject b = Box(s, "B" + i, new Vector3(random.NextSingle() * 2, 1 + i * 0.6f, random.NextSingle() * 2), Body.Dynamic, new Vector3(0.5f, 0.5f, 0.5f));
                b.Rotation = MathUtil.AngleAxis(random.NextSingle() * 90, new Vector3(1, 1, 1));
                boxes.Add(b);
            }
        });
        Run(engine, 0.5);
        // The blast comes while the pile is still moving: the boxes start up to 24.4 m high and
        // many are still falling after half a second.
        foreach (SceneObject b in boxes.Take(10))
            Rb(b).AddExplosionForce(300f, new Vector3(1, 0, 1), 5f, 1f, ForceMode.Force);
        Run(engine, 1.5);
        return boxes.Select(b => (b.Position, b.Rotation)).ToArray();
    }

    [Fact]
    public void TheSameSceneRunTwiceEndsInTheSamePoses()
    {
        (Vector3, Quaternion)[] first = Topple(7);
        (Vector3, Quaternion)[] second = Topple(7);
        (Vector3, Quaternion)[] other = Topple(8);

        // The poses are compared without tolerance, so a difference in the last bit fails. The
        // other seed shows that the comparison can tell two runs apart.
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void The_deterministic_solve_on_worker_threads_gives_the_same_bits_as_on_one_thread()
    {
        Assert.Equal(Topple(7), Topple(7, threads: true));
        Assert.Equal(Topple(9), Topple(9, threads: true));
    }

    [Fact]
    public void TheMultiThreadedSolverPlaysTheSameSceneSoundly()
    {
        (Vector3 Position, Quaternion Rotation)[] poses = Topple(7, deterministic: false);

        // Nothing falls through the ground or flies off. The threaded solver is not repeatable, and in rare runs a
        // box in the pile ends pressed part-way into the ground, so only the ground's top is the limit here.
        Assert.All(poses, p => Assert.True(p.Position.Y > 0f && p.Position.Length() < 30f, $"ended at {p.Position}"));
    }

    [Fact]
    public void ActivatingAThreeThousandFragmentWallIsCalmAndABlastOnlyLoosensWhatItReleases()
    {
        GameEngine engine = NewEngine();
        SceneObject wall = null!;
        const int columns = 60, rows = 50;
        // The pieces sit 0.5 apart but are only 0.48 wide, so neighbours do not touch, and the
        // lowest row hangs 1 cm above the ground.
        const float cell = 0.5f, gap = 0.02f;
        Build(engine, s =>
        {
            Ground(s, 30f);
            wall = s.CreateObject("Wall");
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    var local = new Vector3((c - columns / 2) * cell, cell / 2 + r * cell, 0);
                    Box(s, $"F{r}_{c}", local, Body.Kinematic, new Vector3(cell - gap), layer: 8, parent: wall);
                }
            }

            // Hidden while building, so that the whole wall is switched on in one call below.
            wall.SetActive(false);
        });
        engine.RunFrame(Frame);

        wall.SetActive(true);
        Vector3[] start = wall.Children.Select(f => f.Position).ToArray();
        Run(engine, 0.5);
        // Exact equality: kinematic pieces must not be pushed about, however close they stand.
        Assert.Equal(start, wall.Children.Select(f => f.Position));

        var center = new Vector3(0, 5, 0);
        List<Collider> released = engine.Physics.OverlapSphere(center, 1.5f, LayerMask.Of(8));
        // The sphere cuts a disc of about 7.07 square metres out of the wall. At 0.25 per cell
        // that is some 28 pieces, plus those its rim only touches.
        Assert.InRange(released.Count, 20, 60);
        var loose = released.Select(c => c.SceneObject).ToHashSet();
        foreach (SceneObject o in loose)
        {
            // Leaving the wall also takes the piece out of wall.Children, so the last check covers
            // only what was not released.
            o.SetParent(null);
            Rb(o).IsKinematic = false;
            Rb(o).AddExplosionForce(200f, center, 5f, 0f, ForceMode.Force);
        }

        Run(engine, 6);

        foreach (SceneObject o in loose)
        {
            Assert.False(float.IsNaN(o.Position.X));
            Assert.True(o.Position.Y > 0f && o.Position.Length() < 40f, $"{o.Name} ended at {o.Position}");
            Assert.True(Rb(o).IsSleeping, o.Name + " is still awake");
        }

        // Everything the blast did not release stands exactly where it stood.
        Assert.All(wall.Children, f => Assert.Equal(start[IndexOf(f)], f.Position));

        // Finds a piece's place in start from its name, since releasing others shifts the child
        // indices. "F2_5" gives 2 * 60 + 5 = 125, matching the row by row order of creation.
        int IndexOf(SceneObject f)
        {
            string[] parts = f.Name[1..].Split('_');
            return int.Parse(parts[0], CultureInfo.InvariantCulture) * columns + int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
    }
}
