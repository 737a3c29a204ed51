using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Runs the solver's code paths once in a throwaway world: bodies of every kind made, moved, switched and
    /// stepped. A level's first frame creates thousands of bodies, and in a fresh process compiling that code
    /// is most of the frame; a background load calls this off the main thread first. Touches no live world.
    /// <paramref name="pause"/> runs between the parts, where a sliced build may hand back.
    /// </summary>
    internal static void WarmUp(Action pause)
    {
        using var world = new World { SubstepCount = 2, SolverIterations = (8, 4), AllowDeactivation = true };
        RigidBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(20, 1, 20)));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < 6; i++)
        {
            RigidBody body = world.CreateRigidBody();
            body.Friction = 0.6f;
            body.Restitution = 0.05f;
            body.Damping = (0.002f, 0.01f);
            body.DeactivationTime = TimeSpan.FromSeconds(0.5);
            body.BeginCollide += _ => { };
            body.EndCollide += _ => { };
            RigidBodyShape shape = i % 3 == 0 ? new SphereShape(0.4f) : new BoxShape(new JVector(0.9f));
            body.AddShapes([i % 2 == 0 ? shape : new TransformedShape(shape, new JVector(0, 0.01f, 0))], MassInertiaUpdateMode.Update);
            body.Position = new JVector(i % 2 * 1.05f, 0.5f + i / 2 * 1.05f, 0);
            body.Orientation = JQuaternion.CreateRotationY(0.1f * i);
            body.MotionType = i < 2 ? MotionType.Kinematic : MotionType.Dynamic;
        }

        for (int step = 0; step < 3; step++)
        {
            pause();
            world.Step(FixedStepSeconds, multiThread: false);
        }

        pause();
        foreach (RigidBody body in world.RigidBodies)
        {
            if (body.MotionType == MotionType.Static)
                continue;
            body.Velocity = (Vector3)JVector.Zero;
            if (body.MotionType == MotionType.Kinematic)
                body.MotionType = MotionType.Static;
        }

        world.Step(FixedStepSeconds, multiThread: false);
        var near = new List<Jitter2.Collision.IDynamicTreeProxy>();
        var box = new JBoundingBox(new JVector(-1), new JVector(1));
        world.DynamicTree.Query(near, in box);
    }
}
