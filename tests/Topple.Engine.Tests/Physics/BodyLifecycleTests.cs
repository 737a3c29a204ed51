/*
 * Checks that colliders and bodies follow their objects through landing, switching off and on,
 * moving, resizing, destruction and engine shutdown. Each test builds a small scene on its own
 * engine, changes objects and then looks at the world through rays, sphere overlaps or the body
 * count. Several checks come straight after the change with no frame between, so they also require
 * queries to be current before the next step; destruction is the exception and waits for a frame.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class BodyLifecycleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppedBoxLandsOnGroundAndItsTransformFollows(bool underMovedParent)
    {
        GameEngine engine = NewEngine();
        SceneObject box = null!;
        Build(engine, s =>
        {
            Ground(s);
            SceneObject? parent = null;
            if (underMovedParent)
            {
                parent = s.CreateObject("Holder");
                parent.Position = new Vector3(4, 0, -2);
                parent.Rotation = MathUtil.AngleAxis(30, Vector3.UnitY);
            }

            box = Box(s, "Box", new Vector3(0, 3, 0), Body.Dynamic, parent: parent);
        });
        // Read back from the transform, so the checks below hold in world space with or without
        // the moved parent.
        Vector3 start = box.Position;

        // Free fall covers about 0.8 m in 0.4 s, so the box must be clearly moving yet still above
        // its resting height.
        Run(engine, 0.4);
        Assert.InRange(box.Position.Y, 0.6f, start.Y - 0.3f);

        Run(engine, 2.6);
        Assert.Equal(0.5f, box.Position.Y, 0.03f);
        Assert.Equal(start.X, box.Position.X, 0.01f);
        Assert.Equal(start.Z, box.Position.Z, 0.01f);
        // Landing must not turn the box. Under the holder that means keeping the holder's 30
        // degree turn in world space.
        Assert.True(MathUtil.Angle(box.Rotation, underMovedParent ? box.Parent!.Rotation : Quaternion.Identity) < 1f);
        Assert.True(Rb(box).IsSleeping);
        // The ray starts a metre above the drop point, so it meets the box only if the collider
        // came down along with the transform.
        Assert.True(RayDown(engine, start + Vector3.UnitY, out RaycastHit hit));
        Assert.Same(box, hit.SceneObject);
    }

    public static TheoryData<string> SwitchOffs => new() { "collider disabled", "object deactivated", "parent deactivated" };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void SwitchedOffColliderLeavesQueriesAndSimulationAndComesBackWhereTheObjectIs(string how)
    {
        GameEngine engine = NewEngine();
        SceneObject holder = null!, platform = null!, crate = null!;
        Build(engine, s =>
        {
            Ground(s);
            holder = s.CreateObject("Holder");
            // The platform's top is at 2 + 0.25 = 2.25, so the unit crate, centred at 2.75, starts
            // just resting on it. The crate is not a child of the holder and is not switched off
            // with it.
            platform = Box(s, "Platform", new Vector3(0, 2, 0), Body.Static, new Vector3(3, 0.5f, 3), parent: holder);
            crate = Box(s, "Crate", new Vector3(0, 2.75f, 0), Body.Dynamic);
        });
        Run(engine, 1.5);
        Assert.Equal(2.75f, crate.Position.Y, 0.03f);

        // The rays at x = z = 1 pass beside the crate, 0.5 to a side, but cross the platform, 1.5
        // to a side. They tell whether the platform is there without the crate getting in the way.
        SetOn(false);
        // Out at once, before any step: queries in the same frame no longer see it.
        Assert.True(RayDown(engine, new Vector3(1, 5, 1), out RaycastHit hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.DoesNotContain(engine.Physics.OverlapSphere(new Vector3(1.2f, 2, 1.2f), 0.2f, LayerMask.Everything), c => c.SceneObject == platform);
        Run(engine, 1.5);
        // The crate had been lying still; losing its support must set it falling to the ground.
        Assert.Equal(0.5f, crate.Position.Y, 0.03f);

        holder.Position = new Vector3(0, 3, 0);   // moved while switched off
        SetOn(true);
        Assert.True(RayDown(engine, new Vector3(1, 9, 1), out hit));
        Assert.Same(platform, hit.SceneObject);
        // The holder's 3, the platform's own 2 and half its thickness, 0.25, make 5.25: the
        // collider returns at the new place, not where it was switched off.
        Assert.Equal(5.25f, hit.Point.Y, 0.001f);

        // Switches the platform by the route the test case names: its collider, its object or its
        // parent.
        void SetOn(bool on)
        {
            switch (how)
            {
                case "collider disabled": platform.GetComponent<BoxCollider>()!.Enabled = on; break;
                case "object deactivated": platform.SetActive(on); break;
                default: holder.SetActive(on); break;
            }
        }
    }

    [Fact]
    public void DestroyedObjectLeavesTheWorldAtTheFrameBoundary()
    {
        GameEngine engine = NewEngine();
        SceneObject platform = null!;
        Build(engine, s => platform = Box(s, "Platform", Vector3.Zero, Body.Static, new Vector3(2, 1, 2)));

        engine.Destroy(platform);
        Assert.True(RayDown(engine, new Vector3(0, 5, 0), out _));   // destruction waits for the frame's end
        engine.RunFrame(Frame);
        Assert.False(RayDown(engine, new Vector3(0, 5, 0), out _));
        Assert.Empty(engine.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Everything));
        // The scene holds no ground, so the platform's body was the only one and the count must
        // drop to zero.
        Assert.Equal(0, engine.Physics.BodyCount);
    }

    [Fact]
    public void ResizedAndRescaledCollidersAreRebuilt()
    {
        GameEngine engine = NewEngine();
        SceneObject box = null!;
        Build(engine, s => box = Box(s, "Box", Vector3.Zero, Body.Static));

        // The unit box is now 4 high, which puts its top at 2. No frame runs before the ray, so
        // the query itself must see the new scale.
        box.LocalScale = new Vector3(1, 4, 1);
        Assert.True(RayDown(engine, new Vector3(0, 9, 0), out RaycastHit hit));
        Assert.Equal(2f, hit.Point.Y, 0.001f);

        box.GetComponent<BoxCollider>()!.Size = new Vector3(1, 0.5f, 1);
        box.GetComponent<BoxCollider>()!.Center = new Vector3(0, 1, 0);
        Assert.True(RayDown(engine, new Vector3(0, 9, 0), out hit));
        Assert.Equal(5f, hit.Point.Y, 0.001f);   // centre 1*4 up, half height 0.25*4
    }

    [Fact]
    public void SecondColliderOnAnObjectJoinsItsBody()
    {
        GameEngine engine = NewEngine();
        SceneObject thing = null!;
        Build(engine, s =>
        {
            thing = Box(s, "Thing", new Vector3(0, 1, 0), Body.Static);
            thing.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.Center = new Vector3(3, 0, 0); });
        });

        // A small probe round the sphere's centre, 3 to the side, stays well clear of the box,
        // whose face is at x = 0.5.
        List<Collider> near = engine.Physics.OverlapSphere(new Vector3(3, 1, 0), 0.1f, LayerMask.Everything);
        Assert.IsType<SphereCollider>(Assert.Single(near));
        Assert.True(RayDown(engine, new Vector3(3, 5, 0), out RaycastHit hit));
        Assert.Equal(1.5f, hit.Point.Y, 0.001f);
        // Two colliders, one body.
        Assert.Equal(1, engine.Physics.BodyCount);
    }

    [Fact]
    public void ShutdownEmptiesTheWorldAndTheNextSceneStartsAfresh()
    {
        GameEngine engine = NewEngine();
        Build(engine, s => Box(s, "Old", Vector3.Zero, Body.Static));
        Run(engine, 0.1);

        // The same engine is used again below, so anything left behind by the old scene would show
        // up in the new one.
        engine.Shutdown();
        Assert.False(RayDown(engine, new Vector3(0, 5, 0), out _));

        // The new box stands 3 units away along Z, so a hit at the origin could only come from the
        // old one.
        Build(engine, s => Box(s, "New", new Vector3(0, 0, 3), Body.Static));
        Assert.False(RayDown(engine, new Vector3(0, 5, 0), out _));
        Assert.True(RayDown(engine, new Vector3(0, 5, 3), out RaycastHit hit));
        Assert.Equal("New", hit.SceneObject.Name);
        // Stepping must still work after the restart; the test only asks that this does not throw.
        Run(engine, 0.1);
    }
}
