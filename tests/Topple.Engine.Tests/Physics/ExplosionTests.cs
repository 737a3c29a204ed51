/*
 * Checks the strength and direction of explosion forces on single bodies. Row lines up boxes at
 * known distances without gravity, so their velocities come from the blast alone, and Explode
 * applies the same blast from the origin to each object given. The last test plays a reveal
 * instead: a shell is switched off and its hidden fragment is found, freed and thrown before
 * another frame runs.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class ExplosionTests
{
    /// <summary>Unit boxes in free space whose near faces lie 1, 2.5, 4 and 6 units from the origin, plus a kinematic one.</summary>
    private static (GameEngine Engine, SceneObject[] Boxes, SceneObject Held) Row(float mass = 1f)
    {
        GameEngine engine = NewEngine();
        engine.Physics.Gravity = Vector3.Zero;
        var boxes = new SceneObject[4];
        SceneObject held = null!;
        float[] faces = [1f, 2.5f, 4f, 6f];
        Build(engine, s =>
        {
            for (int i = 0; i < faces.Length; i++)
            {
                // The distance counts from the origin to the near face, so the centre lies half a
                // box further out.
                boxes[i] = Box(s, "B" + i, new Vector3(faces[i] + 0.5f, 0, 0), Body.Dynamic);
                Rb(boxes[i]).Mass = mass;
            }

            // Its near face is 1 unit from the origin, well within reach, so it stays put for
            // being kinematic and not for being far away.
            held = Box(s, "Held", new Vector3(-1.5f, 0, 0), Body.Kinematic);
        });
        engine.RunFrame(Frame);
        return (engine, boxes, held);
    }

    private static void Explode(GameEngine engine, IEnumerable<SceneObject> objects, float force, ForceMode mode, float upwards = 0f)
    {
        foreach (SceneObject o in objects)
            Rb(o).AddExplosionForce(force, Vector3.Zero, 5f, upwards, mode);
    }

    /// <summary>
    /// With radius 5, faces at 1, 2.5 and 4 leave 0.8, 0.5 and 0.2 of the full speed, and the one
    /// at 6 is out of reach. For Force, 500 * 0.02 / 1 gives the full speed of 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 1f, 10f)]          // speed = J (1 - d/r) / m
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]   // whatever the mass
    [InlineData(ForceMode.Force, 500f, 1f, 10f)]           // F over one 0.02 s step
    public void StrengthFallsOffLinearlyToNothingAtTheRadius(ForceMode mode, float force, float mass, float fullSpeed)
    {
        (GameEngine engine, SceneObject[] boxes, SceneObject held) = Row(mass);

        Explode(engine, boxes.Append(held), force, mode);
        // Force shows in the velocity only after a physics step, and a frame may pass without one,
        // so frames run until the step count moves. The other modes are read at once.
        if (mode == ForceMode.Force)
        {
            long steps = engine.Physics.StepCount;
            while (engine.Physics.StepCount == steps)
                engine.RunFrame(Frame);
        }

        float[] speeds = boxes.Select(b => Rb(b).Velocity.X).ToArray();
        Assert.Equal(fullSpeed * 0.8f, speeds[0], 0.02f * fullSpeed);
        Assert.Equal(fullSpeed * 0.5f, speeds[1], 0.02f * fullSpeed);
        Assert.Equal(fullSpeed * 0.2f, speeds[2], 0.02f * fullSpeed);
        Assert.Equal(0f, speeds[3]);
        // The boxes' centres are level with the blast, so without an upwards modifier there is
        // nothing to lift them.
        Assert.All(boxes.Take(3), b => Assert.Equal(0f, Rb(b).Velocity.Y, 0.01f));
        Assert.Equal(Vector3.Zero, Rb(held).Velocity);
        Run(engine, 0.2);
        Assert.Equal(-1.5f, held.Position.X);
        Assert.Equal(6.5f, boxes[3].Position.X);
    }

    [Fact]
    public void UpwardsModifierThrowsBodiesUpAndACentreInsideGivesFullStrength()
    {
        (GameEngine engine, SceneObject[] boxes, _) = Row();

        Rb(boxes[0]).AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        // The blast sits at the box's own centre, so the distance is 0 and the full 10 applies. No
        // direction follows from that, so only the speed is checked.
        Rb(boxes[1]).AddExplosionForce(10f, boxes[1].Position, 5f, 0f, ForceMode.Impulse);

        Assert.True(Rb(boxes[0]).Velocity.Y > 1f);
        Assert.True(Rb(boxes[0]).Velocity.X > 1f);
        Assert.Equal(10f, Rb(boxes[1]).Velocity.Length(), 0.01f);
    }

    [Fact]
    public void ReleasedFragmentCanBeThrownInTheFrameItWasRevealed()
    {
        GameEngine engine = NewEngine();
        SceneObject shell = null!, fragment = null!;
        Build(engine, s =>
        {
            Ground(s);
            shell = Box(s, "Shell", new Vector3(0, 1, 0), Body.Static, new Vector3(2, 2, 2), layer: 8);
            fragment = Box(s, "Fragment", new Vector3(0.6f, 0, 0), Body.Kinematic, new Vector3(0.8f, 0.8f, 0.8f), layer: 8, parent: shell);
            fragment.SetActive(false);
        });
        engine.RunFrame(Frame);

        // All inside one call, as an exploding bomb does it.
        shell.GetComponent<BoxCollider>()!.Enabled = false;
        fragment.SetActive(true);
        Collider found = Assert.Single(engine.Physics.OverlapSphere(new Vector3(-0.5f, 1, 0), 3f, LayerMask.Of(8)));
        found.SceneObject.SetParent(null);
        // This has to come before the force, since a kinematic body takes no push from an
        // explosion.
        Rb(found.SceneObject).IsKinematic = false;
        Rb(found.SceneObject).AddExplosionForce(400f, new Vector3(-0.5f, 1, 0), 5f, 0f, ForceMode.Force);
        Run(engine, 0.3);

        // The blast centre lies to the fragment's left, so the throw goes towards positive X.
        Assert.True(fragment.Position.X > 1.5f, $"thrown sideways, at {fragment.Position}");
        Assert.Null(fragment.Parent);
    }
}
