/*
 * Plays small scenes frame by frame and checks how static, kinematic and dynamic bodies move,
 * settle, sleep and are drawn. A test makes an engine with the deterministic solver, builds its
 * objects in a callback, then advances time with Run or RunFrame and reads positions back. Objects
 * are captured from the callback into locals that start as null!, so Build must come before their
 * first use. Expected heights follow from box sizes: the ground's top is at y = 0, so a resting
 * box has its centre half its height above that.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class MotionTests
{
    [Fact]
    public void KinematicBodyFollowsItsTransformAndLiftsWhatRestsOnIt()
    {
        GameEngine engine = NewEngine();
        SceneObject lift = null!, crate = null!;
        Build(engine, s =>
        {
            Ground(s);
            lift = Box(s, "Lift", new Vector3(0, 0.25f, 0), Body.Kinematic, new Vector3(3, 0.5f, 3));
            crate = Box(s, "Crate", new Vector3(0, 1.0f, 0), Body.Dynamic);
        });
        // Time to settle: the lift spans y 0 to 0.5, so a unit crate resting on it has its centre
        // at 1.0.
        Run(engine, 2);
        Assert.True(Rb(crate).IsSleeping);
        Assert.Equal(1.0f, crate.Position.Y, 0.03f);

        // Game code moves it like a tween would: a little every frame, for one second.
        for (int frame = 1; frame <= 60; frame++)
        {
            lift.Position = new Vector3(0, 0.25f + frame / 60f, 0);
            engine.RunFrame(Frame);
        }

        // The lift ends at 1.25 with its top at 1.5, which puts the crate at 2.0. The extra half
        // second lets the crate come to rest after the lift stops.
        Run(engine, 0.5);
        Assert.Equal(1.25f, lift.Position.Y, 0.0001f);
        Assert.Equal(2.0f, crate.Position.Y, 0.04f);
        // At x = z = 1.2 the ray is inside the lift's half width of 1.5 but clear of the crate's
        // 0.5, so it must strike the lift's top at 1.25 + 0.25 = 1.5.
        Assert.True(RayDown(engine, new Vector3(1.2f, 5, 1.2f), out RaycastHit hit));
        Assert.Same(lift, hit.SceneObject);
        Assert.Equal(1.5f, hit.Point.Y, 0.001f);
    }

    [Fact]
    public void SwitchingKinematicOffMakesABodyFallAndOnHoldsIt()
    {
        GameEngine engine = NewEngine();
        SceneObject box = null!;
        Build(engine, s =>
        {
            Ground(s);
            box = Box(s, "Box", new Vector3(0, 5, 0), Body.Kinematic);
        });
        Run(engine, 1);
        Assert.Equal(5f, box.Position.Y);
        Assert.True(Rb(box).IsSleeping);

        Rb(box).IsKinematic = false;
        Run(engine, 0.5);
        float y = box.Position.Y;
        // Half a second of free fall is 0.5 * 9.81 * 0.25, about 1.2, so y is near 3.8 and the
        // speed near -4.9. The box is still well above the ground, so no contact disturbs the
        // numbers.
        Assert.InRange(y, 3.5f, 4.2f);
        Assert.True(Rb(box).Velocity.Y < -3f);

        Rb(box).IsKinematic = true;
        Run(engine, 0.5);
        // Exact equality: going kinematic must hold the box at the position last read, not at a
        // nearby simulated one, and must clear its speed.
        Assert.Equal(y, box.Position.Y);
        Assert.Equal(Vector3.Zero, Rb(box).Velocity);
    }

    [Theory]
    [InlineData(1.0 / 60, 60, 1f, 50)]     // 1 s of game time
    [InlineData(1.0 / 60, 60, 0.5f, 25)]   // slowed down
    [InlineData(1.0 / 60, 60, 0f, 0)]      // paused
    [InlineData(1.0, 1, 1f, 5)]            // a hitch: the steps are bounded and the rest is dropped
    [InlineData(1.0, 3, 1f, 15)]
    public void StepsFollowScaledGameTimeAtAFixedRate(double frameSeconds, int frames, float timeScale, int expectedSteps)
    {
        GameEngine engine = NewEngine();
        SceneObject box = null!;
        Build(engine, s => box = Box(s, "Box", new Vector3(0, 100, 0), Body.Dynamic));
        engine.Clock.TimeScale = timeScale;
        // Counted as a difference, so steps taken while the scene was built don't matter.
        long before = engine.Physics.StepCount;

        for (int i = 0; i < frames; i++)
            engine.RunFrame(frameSeconds);

        Assert.Equal(expectedSteps, engine.Physics.StepCount - before);
        // The fall speed matches the simulated time (give or take damping and the step a new body waits to wake).
        float expected = -9.81f * expectedSteps * PhysicsWorld.FixedStepSeconds;
        // The tolerance is a tenth of the expected speed plus one step's worth of gravity. For 50
        // steps that is -9.81 give or take about 1.18; when paused the expected speed is 0 and the
        // last two terms still leave a margin.
        Assert.Equal(expected, Rb(box).Velocity.Y, 0.1f * -expected + 9.81f * PhysicsWorld.FixedStepSeconds + 1e-4f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(150f)]
    public void FastDebrisDoesNotTunnelThroughTheGround(float speed)
    {
        GameEngine engine = NewEngine();
        SceneObject chip = null!;
        Build(engine, s =>
        {
            Ground(s);
            chip = Box(s, "Chip", new Vector3(0, 2, 0), Body.Dynamic, new Vector3(0.3f, 0.3f, 0.3f));
        });
        // With 50 steps a second, 150 units a second is 3 units per step, more than the slab (1)
        // and the chip (0.3) together. Checking for overlap at step ends alone could miss the
        // ground.
        Rb(chip).Velocity = new Vector3(0.3f, -speed, 0);

        Run(engine, 2);

        // Lying flat, the chip's centre is at 0.15. The range leaves room for other resting poses
        // but excludes a chip inside or under the slab.
        Assert.InRange(chip.Position.Y, 0.1f, 0.5f);
    }

    [Fact]
    public void APileSettlesAndSleepsWithoutJitter()
    {
        GameEngine engine = NewEngine();
        var boxes = new List<SceneObject>();
        Build(engine, s =>
        {
            Ground(s);
            for (int i = 0; i < 24; i++)
            {
                // Six layers of four: i % 4 picks the column, i / 4 the layer, and i % 3 shifts
                // the box in depth so the columns aren't flush. Box 5 lands at (-0.25, 1.25, 0.2).
                SceneObject b = Box(s, "B" + i, new Vector3((i % 4) * 0.55f - 0.8f, 0.6f + (i / 4) * 0.65f, (i % 3) * 0.1f), Body.Dynamic, new Vector3(0.5f, 0.5f, 0.5f));
                // A different tilt for each box makes them land on edges and corners, which is
                // harder to settle than a neat stack.
                b.Rotation = MathUtil.AngleAxis(i * 7, new Vector3(1, 1, 0));
                boxes.Add(b);
            }
        });

        Run(engine, 6);
        Assert.All(boxes, b => Assert.True(Rb(b).IsSleeping, b.Name + " is still awake"));
        Vector3[] rest = boxes.Select(b => b.Position).ToArray();
        Run(engine, 2);
        // Compared without tolerance, since a sleeping body may not creep at all.
        Assert.Equal(rest, boxes.Select(b => b.Position));
        Assert.All(boxes, b => Assert.True(b.Position.Y > 0.2f));
    }

    [Fact]
    public void SettingVelocityOnlyMovesDynamicBodies()
    {
        GameEngine engine = NewEngine();
        // Without gravity, a change along x can come from nothing but the velocity set below.
        engine.Physics.Gravity = Vector3.Zero;
        SceneObject dynamicBox = null!, kinematicBox = null!;
        Build(engine, s =>
        {
            dynamicBox = Box(s, "Dynamic", Vector3.Zero, Body.Dynamic);
            kinematicBox = Box(s, "Kinematic", new Vector3(5, 0, 0), Body.Kinematic);
        });

        Rb(dynamicBox).Velocity = new Vector3(2, 0, 0);
        Rb(kinematicBox).Velocity = new Vector3(2, 0, 0);
        Rb(dynamicBox).AngularVelocity = new Vector3(float.NaN, 0, 0);   // refused, not fed to the solver
        Run(engine, 1);

        Assert.InRange(dynamicBox.Position.X, 1.8f, 2f);   // a little damping
        Assert.Equal(5f, kinematicBox.Position.X);
        Assert.False(float.IsNaN(dynamicBox.Rotation.X));
    }

    [Fact]
    public void AddingARigidbodyAtRunTimeSetsAStaticColliderLooseAndRemovingItStopsIt()
    {
        GameEngine engine = NewEngine();
        SceneObject block = null!;
        Build(engine, s =>
        {
            Ground(s);
            block = Box(s, "Block", new Vector3(0, 4, 0), Body.Static);
        });
        Run(engine, 0.5);
        Assert.Equal(4f, block.Position.Y);

        Rigidbody rb = block.AddComponent<Rigidbody>(r => r.Mass = 3f);
        Run(engine, 0.5);
        float y = block.Position.Y;
        // A fall of about 1.2 from y = 4 ends near 2.8, still clear of the ground.
        Assert.InRange(y, 2.5f, 3.4f);

        engine.Destroy(rb);
        Run(engine, 0.5);
        // The block was falling at nearly 5 units a second; had it kept going, it would have
        // reached the ground within this half second.
        Assert.Equal(y, block.Position.Y, 0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Rigidbody().Mass = 0f);
    }

    [Fact]
    public void DrawnPosesMoveEvenlyAlthoughFramesAndStepsDoNotLineUp()
    {
        GameEngine engine = NewEngine();
        engine.Physics.Gravity = Vector3.Zero;
        SceneObject puck = null!;
        Build(engine, s => puck = Box(s, "Puck", Vector3.Zero, Body.Dynamic));
        Run(engine, 0.1);
        Rb(puck).Velocity = new Vector3(3, 0, 0);
        // Lets the new velocity get through the blended poses before positions are sampled.
        Run(engine, 0.1);

        var xs = new List<float>();
        // Six frames span five steps, so 13 samples include frames in which no step runs, the case
        // that blending has to hide.
        for (int i = 0; i < 13; i++)
        {
            engine.RunFrame(Frame);
            xs.Add(puck.Position.X);
        }

        // 3 m/s is 5 cm a frame; without blending, frames would jump 0 or 6 cm.
        Assert.All(xs.Zip(xs.Skip(1), (a, b) => b - a), d => Assert.Equal(0.05f, d, 0.003f));
        // Held still, it stops where it is drawn rather than up to a step ahead.
        Rb(puck).IsKinematic = true;
        // Cast back along x from the right, the ray meets the puck's side face, half a unit from
        // its centre. This proves that the collider, not just the drawn pose, stopped there.
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(puck.Position.X + 5, 0, 0), -Vector3.UnitX), 10f, LayerMask.Everything, out RaycastHit hit));
        Assert.Equal(puck.Position.X + 0.5f, hit.Point.X, 0.001f);
    }
}
