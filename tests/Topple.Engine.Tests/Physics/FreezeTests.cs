/*
 * Checks that resting bodies are frozen to save solver work and come back to life when something
 * acts on them. SettledPile builds the common start, six boxes in two columns that have all
 * frozen, and asserts that state before handing them over. Each test then disturbs the pile in its
 * own way: a push, a blast, a set velocity, a landing crate, a kinematic hold or a removed
 * support. FreezeThawRun combines several of these and is played twice to compare the results.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

/// <summary>Settled debris is parked as static bodies; everything the game can see behaves as before.</summary>
public sealed class FreezeTests
{
    /// <summary>Two columns of three boxes, 2 cm apart, left to settle until every box is frozen.</summary>
    private static (GameEngine Engine, SceneObject[] Boxes) SettledPile(bool deterministic = true)
    {
        GameEngine engine = NewEngine();
        engine.Physics.Deterministic = deterministic;
        var boxes = new SceneObject[6];
        Build(engine, s =>
        {
            Ground(s);
            // i % 2 picks the column and i / 2 the row: box 5 starts at x = 1.02 and y = 0.52 + 2
            // * 1.02 = 2.56. Boxes 0 and 1 are therefore the bottom ones, 4 and 5 the top.
            for (int i = 0; i < boxes.Length; i++)
                boxes[i] = Box(s, "B" + i, new Vector3(i % 2 * 1.02f, 0.52f + i / 2 * 1.02f, 0), Body.Dynamic);
        });
        Run(engine, 3);
        Assert.Equal(boxes.Length, engine.Physics.FrozenCount);
        // Being parked must not leak out: a frozen box reports itself as asleep, not as kinematic.
        Assert.All(boxes, b => Assert.True(Rb(b).IsSleeping && !Rb(b).IsKinematic, b.Name));
        return (engine, boxes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWorldAtRestRunsNoSolverStepsLiveButWakesForAPush(bool deterministic)
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile(deterministic);
        long steps = engine.Physics.StepCount, solved = engine.Physics.SolverStepCount;
        Run(engine, 1);
        // One second at 0.02 s a step makes 50. StepCount goes on even while the live solver is
        // skipped.
        Assert.Equal(steps + 50, engine.Physics.StepCount);
        // The recorded (deterministic) solver steps every time, so its runs repeat exactly as before.
        Assert.Equal(deterministic ? solved + 50 : solved, engine.Physics.SolverStepCount);

        Vector3 before = boxes[5].Position;
        Rb(boxes[5]).AddForce(new Vector3(0, 0, 400f), ForceMode.Impulse);
        Run(engine, 0.5);
        // solved was read before the quiet second, so the deterministic case must first pass the
        // 50 steps of that second. Anything beyond comes after the push.
        Assert.True(engine.Physics.SolverStepCount > solved + (deterministic ? 50 : 0));
        Assert.True(boxes[5].Position.Z - before.Z > 0.5f, $"the pushed box moved only {boxes[5].Position.Z - before.Z} m");
    }

    [Fact]
    public void AFrozenPileHoldsStillSupportsWhatLandsOnItAndShowsInQueries()
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        Vector3[] rest = boxes.Select(b => b.Position).ToArray();
        Assert.Equal(Vector3.Zero, Rb(boxes[5]).Velocity);

        Assert.True(RayDown(engine, new Vector3(1.02f, 9, 0), out RaycastHit hit));
        Assert.Same(boxes[5], hit.SceneObject);
        Assert.Equal(rest[5].Y + 0.5f, hit.Point.Y, 0.001f);
        // The probe sits midway between the two top boxes, about 1 cm from either face, so both
        // must be found.
        Assert.Equal(["B4", "B5"], engine.Physics.OverlapSphere(rest[4] + new Vector3(0.51f, 0, 0), 0.1f, LayerMask.Everything)
            .Select(c => c.SceneObject.Name).Order());

        // A crate dropped gently lands on the pile and comes to rest on top of it.
        SceneObject crate = Box(boxes[0].Scene, "Crate", new Vector3(0.5f, rest[5].Y + 1.2f, 0), Body.Dynamic, new Vector3(0.8f, 0.8f, 0.8f));
        Run(engine, 3);
        // Half a pile box, 0.5, and half the crate, 0.4, put the crate's centre 0.9 above that of
        // the box below.
        Assert.Equal(rest[5].Y + 0.9f, crate.Position.Y, 0.06f);
        // The landing may stir the boxes a little, so 5 cm of movement is allowed.
        Assert.All(boxes, b => Assert.True(Vector3.Distance(rest[Array.IndexOf(boxes, b)], b.Position) < 0.05f, b.Name + " moved"));
        Assert.True(Rb(crate).IsSleeping);
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.Force)]
    public void AnExplosionThrowsFrozenDebrisAndWhatRestedOnItFalls(ForceMode mode)
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        Vector3 top = boxes[4].Position;

        // Only the bottom of the left column is in reach, pushed out sideways; the boxes above it lose their support.
        var centre = new Vector3(0, 0.5f, -1.2f);
        // Only boxes[0] is given the force. Over one 0.02 s step 1500 amounts to 30, so both modes
        // push equally hard. Its near face is 0.7 from the centre, inside the radius of 1.5.
        Rb(boxes[0]).AddExplosionForce(mode == ForceMode.Impulse ? 30f : 1500f, centre, 1.5f, 0f, mode);
        Run(engine, 2);

        Assert.True(boxes[0].Position.Z > 1f, $"thrown, at {boxes[0].Position}");
        // Losing one box from the column lets the top one sink by about a box height, 1 m.
        Assert.True(boxes[4].Position.Y < top.Y - 0.7f, $"the top box fell, at {boxes[4].Position}");
    }

    [Fact]
    public void AVelocitySetByGameCodeMovesAFrozenBody()
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        Vector3 start = boxes[5].Position;

        Rb(boxes[5]).Velocity = new Vector3(0, 4, 0);
        // Read back before a step has run: the new velocity must show at once, although the body
        // was frozen when it was set.
        Assert.Equal(4f, Rb(boxes[5]).Velocity.Y, 0.001f);
        Run(engine, 0.2);

        // In 0.2 s at 4 m/s the box rises about 0.6 m even with gravity, twice what is asked.
        Assert.True(boxes[5].Position.Y > start.Y + 0.3f, $"flew up, at {boxes[5].Position}");
    }

    [Fact]
    public void ATweenHoldingFrozenDebrisMovesItAndItsBody()
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        SceneObject box = boxes[1];
        Vector3 from = box.Position, to = new Vector3(6, 3, 0);
        Quaternion turn = MathUtil.AngleAxis(90, Vector3.UnitY);

        // What a rewinder does: hold it, then move it home a little every frame for one second.
        Rb(box).IsKinematic = true;
        for (int frame = 1; frame <= 60; frame++)
        {
            // The last frame gives t = 1, so the box ends exactly at its goal and can be compared
            // without tolerance after another half second of being held.
            float t = frame / 60f;
            box.SetPositionAndRotation(Vector3.Lerp(from, to, t), Quaternion.Slerp(Quaternion.Identity, turn, t));
            engine.RunFrame(Frame);
        }

        Run(engine, 0.5);
        Assert.Equal(to, box.Position);
        // The ray passes 0.4 off centre on both axes. It still meets the box, as a quarter turn
        // leaves the same footprint, and the top is at 3 + 0.5.
        Assert.True(RayDown(engine, to + new Vector3(0.4f, 5, 0.4f), out RaycastHit hit));
        Assert.Same(box, hit.SceneObject);
        Assert.Equal(3.5f, hit.Point.Y, 0.001f);

        // Let go again: it falls from where it was held.
        Rb(box).IsKinematic = false;
        Run(engine, 2);
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("teleported")]
    public void AFrozenBoxWhoseSupportIsTakenAwayFalls(string how)
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        // Box 3 is the middle of the right column and rests on box 1, which is taken away below.
        float y = boxes[3].Position.Y;

        if (how == "deactivated")
            boxes[1].SetActive(false);
        else
            boxes[1].Position = new Vector3(8, 0.5f, 0);
        Run(engine, 2);

        Assert.True(boxes[3].Position.Y < y - 0.7f, $"fell, at {boxes[3].Position}");
        Assert.True(engine.Physics.FrozenCount > 0);   // and settles again
    }

    /// <summary>
    /// Thaws the pile in two ways, by a tilted crate falling on it and by a blast on three of its
    /// boxes, then lets it settle. The crate's pose is returned too, so a difference in its path
    /// also counts.
    /// </summary>
    private static (Vector3, Quaternion)[] FreezeThawRun()
    {
        (GameEngine engine, SceneObject[] boxes) = SettledPile();
        SceneObject crate = Box(boxes[0].Scene, "Crate", new Vector3(0.3f, 5, 0.2f), Body.Dynamic, new Vector3(0.6f, 0.6f, 0.6f));
        crate.Rotation = MathUtil.AngleAxis(30, new Vector3(1, 0, 1));
        Run(engine, 1.5);
        foreach (SceneObject b in boxes.Take(3))
            Rb(b).AddExplosionForce(300f, new Vector3(0.5f, 0.2f, -1.5f), 3f, 0.5f, ForceMode.Force);
        Run(engine, 3);
        return boxes.Append(crate).Select(b => (b.Position, b.Rotation)).ToArray();
    }

    [Fact]
    public void FreezingAndThawingRepeatInTheDeterministicSolver()
    {
        // Each call builds a new engine, so the runs share no state, and the poses must match
        // exactly.
        Assert.Equal(FreezeThawRun(), FreezeThawRun());
    }
}
