using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

/// <summary>Fragments released together move as one body until a hit, game code or rest parts them; game code sees fragments only.</summary>
public sealed class ClusterTests
{
    /// <summary>A 2 x 2 x 2 block of held 1 m boxes, 2 cm apart, its lowest boxes' feet <paramref name="height"/> above the ground.</summary>
    private static (GameEngine Engine, SceneObject[] Boxes) HeldBlock(float height)
    {
        GameEngine engine = NewEngine();
        var boxes = new SceneObject[8];
        Build(engine, s =>
        {
            Ground(s);
            for (int i = 0; i < boxes.Length; i++)
            {
                var at = new Vector3(0.5f + (i & 1) * 1.02f, height + 0.5f + (i >> 1 & 1) * 1.02f, 0.5f + (i >> 2) * 1.02f);
                boxes[i] = Box(s, "F" + i, at, Body.Kinematic);
            }
        });
        engine.RunFrame(Frame);
        return (engine, boxes);
    }

    private static void Release(SceneObject[] boxes)
    {
        foreach (SceneObject b in boxes)
            Rb(b).IsKinematic = false;
    }

    private static float[] Gaps(SceneObject[] boxes) =>
        [.. boxes.Skip(1).Select(b => Vector3.Distance(boxes[0].Position, b.Position))];

    [Fact]
    public void ABlockReleasedTogetherFallsAsOneBodyYetEveryFragmentShowsAnswersQueriesAndHearsContacts()
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 8f);
        SceneObject sensor = Box(boxes[0].Scene, "Sensor", new Vector3(1f, 3f, 2.3f), Body.Static, new Vector3(4f, 1f, 1f));
        sensor.AddComponent<ContactRecorder>();
        float[] gaps = Gaps(boxes);
        float[] heights = [.. boxes.Select(b => b.Position.Y)];
        int bodies = engine.Physics.BodyCount;

        Release(boxes);
        Run(engine, 0.5);

        // The whole block is one box to the solver.
        Assert.Equal(new ClusterCounts(1, 0, 8, 1, 0, 0, 1), engine.Physics.Clusters);
        Assert.Equal(bodies, engine.Physics.BodyCount);
        Assert.All(boxes, b => Assert.True(b.Position.Y < heights[Array.IndexOf(boxes, b)] - 1f, $"{b.Name} did not fall, at {b.Position}"));
        Assert.Equal(gaps, Gaps(boxes), (a, b) => MathF.Abs(a - b) < 1e-3f);
        Assert.All(boxes, b => Assert.False(Rb(b).IsSleeping));
        Assert.InRange(Rb(boxes[5]).Velocity.Y, -6f, -3f);

        // Rays and overlaps name the fragment whose box they meet.
        Assert.True(RayDown(engine, boxes[6].Position + new Vector3(0, 3, 0), out RaycastHit hit));
        Assert.Same(boxes[6], hit.SceneObject);
        // The box is drawn between the last two steps; the ray meets it where the last step left it.
        Assert.Equal(boxes[6].Position.Y + 0.5f, hit.Point.Y, 0.05f);
        Assert.Equal(["F1", "F3", "F5", "F7"], engine.Physics.OverlapSphere(boxes[3].Position + new Vector3(0.6f, 0, 0.51f), 1.2f, LayerMask.Everything)
            .Select(c => c.SceneObject.Name).Where(n => n is "F1" or "F3" or "F5" or "F7").Order());

        // A listener the block falls past hears the fragment that touched it.
        Run(engine, 1);
        ContactRecorder heard = sensor.GetComponent<ContactRecorder>()!;
        Assert.NotEmpty(heard.Hits);
        Assert.All(heard.Hits, h => Assert.Contains(h.Collision.OtherObject, boxes[4..]));
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(6f, true)]
    public void AGentleLandingLeavesTheBlockWholeAndAFallCracksItAndEitherWayItsFragmentsEndFrozen(float height, bool cracks)
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height);
        float[] gaps = Gaps(boxes);

        Release(boxes);
        Run(engine, 6);

        ClusterCounts counts = engine.Physics.Clusters;
        Assert.Equal(0, counts.Moving);
        Assert.Equal(cracks, counts.Split > 0);
        Assert.Equal(8, engine.Physics.FrozenCount);
        Assert.All(boxes, b => Assert.True(Rb(b).IsSleeping && !Rb(b).IsKinematic && b.Position.Y > 0.45f, $"{b.Name} at {b.Position}"));
        if (!cracks)
        {
            // Whole, and frozen as one body where it came down.
            Assert.Equal((1, 8, 1L), (counts.Resting, counts.Fragments, counts.Rested));
            Assert.Equal(gaps, Gaps(boxes), (a, b) => MathF.Abs(a - b) < 1e-3f);
            Assert.All(boxes, b => Assert.Equal(b.Name is "F0" or "F1" or "F4" or "F5" ? 0.5f : 1.52f, b.Position.Y, 0.03f));
        }
    }

    [Fact]
    public void AFrozenBlockThawsWholeWhenDebrisStrikesItAndWhenWhatHeldItUpIsTakenAway()
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 2.05f);
        Box(boxes[0].Scene, "Platform", new Vector3(1.01f, 0.5f, 1.01f), Body.Static, new Vector3(4f, 1f, 4f));
        SceneObject prop = Box(boxes[0].Scene, "Prop", new Vector3(1.01f, 1.5f, 1.01f), Body.Kinematic, new Vector3(2f, 1f, 2f));
        Release(boxes);
        Run(engine, 3);
        Assert.Equal(1, engine.Physics.Clusters.Resting);
        float[] gaps = Gaps(boxes);

        // The prop goes: the block drops onto the platform, still whole, and comes to rest again.
        prop.SetActive(false);
        Run(engine, 0.2);
        Assert.Equal(1, engine.Physics.Clusters.Moving);
        Run(engine, 3);
        Assert.Equal(1, engine.Physics.Clusters.Resting);
        Assert.All(boxes, b => Assert.True(b.Position.Y < 2.6f, $"{b.Name} at {b.Position}"));
        Assert.Equal(gaps, Gaps(boxes), (a, b) => MathF.Abs(a - b) < 1e-3f);

        // A heavy box thrown at it thaws it (the first blow meets a parked body, as with any frozen debris) and
        // pushes it on, still whole: the hit is not hard enough to crack it.
        SceneObject thrown = Box(boxes[0].Scene, "Thrown", new Vector3(-0.7f, 1.26f, 1f), Body.Dynamic, new Vector3(0.5f, 0.5f, 0.5f));
        Rb(thrown).Mass = 30f;
        engine.RunFrame(Frame);
        Rb(thrown).Velocity = new Vector3(5f, 0, 0);
        Vector3 before = boxes[0].Position;
        Run(engine, 0.3);
        Assert.Equal(1, engine.Physics.Clusters.Moving);
        Run(engine, 1);
        Assert.True(boxes[0].Position.X > before.X + 0.005f, $"the block stayed at {boxes[0].Position}");
        Assert.Equal(0, engine.Physics.Clusters.Split);
        Assert.Equal(gaps, Gaps(boxes), (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Theory]
    [InlineData(1f, false)]    // a lone brick: the same blow barely changes the block's speed
    [InlineData(30f, true)]    // a heavy box: it knocks the block as hard as a fall onto the ground
    public void AHitInFlightCracksTheBlockOnlyWhenItChangesTheBlocksOwnSpeedHard(float mass, bool cracks)
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 30f);
        Release(boxes);
        Run(engine, 0.2);
        Assert.Equal(1, engine.Physics.Clusters.Moving);
        // Thrown level with the block's lower boxes, 12 m/s across its fall.
        SceneObject thrown = Box(boxes[0].Scene, "Thrown", boxes[0].Position + new Vector3(-1.5f, 0, 0.51f), Body.Dynamic, new Vector3(0.5f, 0.5f, 0.5f));
        Rb(thrown).Mass = mass;
        engine.RunFrame(Frame);
        Rb(thrown).Velocity = Rb(boxes[0]).Velocity + new Vector3(12f, 0, 0);
        Run(engine, 0.3);

        Assert.True(thrown.Position.X > boxes[0].Position.X - 1f, $"the thrown box missed, at {thrown.Position} against {boxes[0].Position}");
        Assert.Equal(cracks, engine.Physics.Clusters.Split > 0);
    }

    [Fact]
    public void GameCodeHoldingOneFragmentBreaksTheBlockAndTheRestFallOnAsTheyMoved()
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 12f);
        Release(boxes);
        Run(engine, 0.5);
        Vector3 held = boxes[0].Position;
        Vector3 falling = Rb(boxes[7]).Velocity;

        Rb(boxes[0]).IsKinematic = true;

        Assert.Equal(falling, Rb(boxes[7]).Velocity, (a, b) => Vector3.Distance(a, b) < 1e-4f);
        engine.RunFrame(Frame);
        Assert.Equal(0, engine.Physics.Clusters.Moving);
        Assert.InRange(Rb(boxes[7]).Velocity.Y, falling.Y - 0.25f, falling.Y + 0.05f);
        Run(engine, 0.3);
        Assert.Equal(held, boxes[0].Position);
        Assert.True(boxes[7].Position.Y < 12f, $"F7 at {boxes[7].Position}");
    }

    [Fact]
    public void HardPushedFragmentsFlyAloneWhileTheirQuietNeighboursCluster()
    {
        (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 4f);
        Release(boxes);
        // What a bomb does to the fragments it tears out: a strong push for one step on those nearest it.
        Rb(boxes[0]).AddExplosionForce(2000f, boxes[0].Position + new Vector3(0.6f, 0, 0), 1.5f, 0f, ForceMode.Force);
        Run(engine, 0.1);

        // Seven of the eight: a slab, a bar and a lone box.
        Assert.Equal(new ClusterCounts(1, 0, 7, 1, 0, 0, 3), engine.Physics.Clusters);
        Assert.True(boxes[0].Position.X < -0.2f, $"the pushed fragment stayed, at {boxes[0].Position}");
    }

    [Theory]
    [InlineData(6f, false)]    // a landing cracks the block; each crack hands back the chunk's body
    [InlineData(30f, false)]   // a harder landing cracks it again and again
    [InlineData(12f, true)]    // game code holds one fragment in flight: the rest part, each on a body again
    public void BodiesHandedBackAreTakenAgainAndTheFallIsExactlyAsWithNewBodies(float height, bool hold)
    {
        static (Vector3[] Poses, Quaternion[] Turns, ClusterCounts Clusters, int Frozen, int Bodies, PhysicsCounts World, long Reused) Fall(float height, bool hold, bool keep)
        {
            (GameEngine engine, SceneObject[] boxes) = HeldBlock(height);
            engine.Physics.KeepSpareBodies = keep;
            Release(boxes);
            Run(engine, 0.5);
            if (hold)
                Rb(boxes[0]).IsKinematic = true;
            Run(engine, 6);
            return ([.. boxes.Select(b => b.Position)], [.. boxes.Select(b => b.Rotation)], engine.Physics.Clusters,
                engine.Physics.FrozenCount, engine.Physics.BodyCount, engine.Physics.Counts, engine.Physics.BodiesReused);
        }

        var kept = Fall(height, hold, keep: true);
        var made = Fall(height, hold, keep: false);

        Assert.True(kept.Reused > 0, "no body was taken again");
        Assert.Equal(0, made.Reused);
        // To the bit: a body taken again starts as a new one would.
        Assert.Equal(made.Poses, kept.Poses);
        Assert.Equal(made.Turns, kept.Turns);
        // What the rules and the soak tests count is the same, and a world at rest keeps no spare body.
        Assert.Equal(made.Clusters, kept.Clusters);
        Assert.Equal((made.Frozen, made.Bodies), (kept.Frozen, kept.Bodies));
        Assert.Equal(made.World, kept.World);
        Assert.True(kept.Clusters.Split > 0 || hold, "the block did not crack");
    }

    [Fact]
    public void AFragmentComingIntoPlayAnswersARayAtOnceAndTakesAnImpulseAsIfItsBoxesHadBeenOnFromTheStart()
    {
        // Fragments that come into play moving, as a bomb lets a floor's fragments go: their boxes wait for the
        // next step unless something needs them sooner.
        static (bool Hit, Vector3 Velocity, Vector3 Spin, Vector3[] Later) LetGo(bool clustering)
        {
            GameEngine engine = NewEngine();
            engine.Physics.Clustering = clustering;
            var boxes = new SceneObject[8];
            Build(engine, s =>
            {
                Ground(s);
                for (int i = 0; i < boxes.Length; i++)
                {
                    var at = new Vector3(0.5f + (i & 1) * 1.02f, 4.5f + (i >> 1 & 1) * 1.02f, 0.5f + (i >> 2) * 1.02f);
                    boxes[i] = Box(s, "F" + i, at, Body.Dynamic);
                    boxes[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                    Rb(boxes[i]).Mass = 3f;
                    boxes[i].SetActive(false);
                }
            });
            engine.RunFrame(Frame);
            foreach (SceneObject b in boxes)
                b.SetActive(true);

            // Off the box's middle, so the push turns it by its inertia as well as moving it by its mass.
            Rb(boxes[0]).AddExplosionForce(3f, boxes[0].Position + new Vector3(-1f, 0.4f, 0.3f), 3f, 0f, ForceMode.Impulse);
            (Vector3 velocity, Vector3 spin) = (Rb(boxes[0]).Velocity, Rb(boxes[0]).AngularVelocity);
            // A ray on another layer leaves the fragments' boxes waiting; one that can see them puts them on.
            bool hit = !RayDown(engine, boxes[6].Position + new Vector3(0, 3, 0), out _, LayerMask.Of(1, 2))
                && RayDown(engine, boxes[6].Position + new Vector3(0, 3, 0), out RaycastHit h) && ReferenceEquals(h.SceneObject, boxes[6]);
            Run(engine, 2);
            return (hit, velocity, spin, [.. boxes.Select(b => b.Position)]);
        }

        var clustered = LetGo(clustering: true);
        var alone = LetGo(clustering: false);

        Assert.True(clustered.Hit && alone.Hit, "the ray missed a fragment just let go");
        Assert.True(clustered.Spin.Length() > 0.1f, $"the push did not turn the fragment: {clustered.Spin}");
        Assert.Equal(alone.Velocity, clustered.Velocity);
        Assert.Equal(alone.Spin, clustered.Spin);
        Assert.All(clustered.Later, p => Assert.True(p.Y > 0.45f && p.Y < 4f, $"a fragment fell through or stayed up, at {p}"));
    }

    [Fact]
    public void WithClusteringOffEveryFragmentIsItsOwnBodyAndTheSameBlockRepeatsExactly()
    {
        static Vector3[] Fall(bool clustering)
        {
            (GameEngine engine, SceneObject[] boxes) = HeldBlock(height: 6f);
            engine.Physics.Clustering = clustering;
            Release(boxes);
            Run(engine, 4);
            Assert.Equal(clustering, engine.Physics.Clusters.Formed > 0);
            return [.. boxes.Select(b => b.Position)];
        }

        Assert.Equal(Fall(true), Fall(true));
        Assert.NotEqual(Fall(true), Fall(false));
    }
}
