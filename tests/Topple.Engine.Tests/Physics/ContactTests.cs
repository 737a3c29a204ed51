/*
 * Checks when contact begins are reported, to whom and with what data. ContactRecorder components
 * on the objects keep the hits they receive, and some carry an OnHit callback that changes the
 * scene or throws during delivery. The scenes are timed by free fall, so changes made between two
 * runs land before or after a known contact.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Drops a unit box onto the ground with a recorder on each. From a centre height of 2 its
    /// underside falls 1.5 m. The ground is created before the box, and the order of delivery
    /// follows from that.
    /// </summary>
    private static (GameEngine Engine, SceneObject Ground, SceneObject Box) DropScene(float height = 2f)
    {
        GameEngine engine = NewEngine();
        SceneObject ground = null!, box = null!;
        Build(engine, s =>
        {
            ground = Ground(s);
            ground.AddComponent<ContactRecorder>();
            box = Box(s, "Box", new Vector3(0, height, 0), Body.Dynamic);
            box.AddComponent<ContactRecorder>();
        });
        return (engine, ground, box);
    }

    [Fact]
    public void ContactBeginIsDeliveredOnceToBothSidesAfterTheSteps()
    {
        (GameEngine engine, SceneObject ground, SceneObject box) = DropScene();
        ContactRecorder onGround = ground.GetComponent<ContactRecorder>()!, onBox = box.GetComponent<ContactRecorder>()!;

        Run(engine, 3);

        // The box stays on the ground for the rest of the three seconds, so a single hit shows
        // that a lasting contact is reported at its beginning only.
        var boxHit = Assert.Single(onBox.Hits);
        var groundHit = Assert.Single(onGround.Hits);
        Assert.Equal(boxHit.Frame, groundHit.Frame);
        // Each side gets its own view: Collider is the listener's own and Other is the one it met.
        Assert.Same(box.GetComponent<BoxCollider>(), boxHit.Collision.Collider);
        Assert.Same(ground.GetComponent<BoxCollider>(), boxHit.Collision.Other);
        Assert.Same(ground, boxHit.Collision.OtherObject);
        Assert.Same(box, groundHit.Collision.OtherObject);
        // Falling 1.5 m: about 5.4 m/s downwards relative to the ground, and the ground sees the opposite.
        Assert.InRange(boxHit.Collision.RelativeVelocity.Y, -6f, -4.5f);
        Assert.Equal(-boxHit.Collision.RelativeVelocity, groundHit.Collision.RelativeVelocity);
        Assert.Equal(0f, boxHit.Collision.Point.Y, 0.1f);
        // The reported point may lie anywhere under the box, half a metre to each side, with a
        // little slack.
        Assert.InRange(MathF.Abs(boxHit.Collision.Point.X), 0f, 0.6f);
        // Delivered in the physics slot: the transform already shows the step, Update has not run yet.
        Assert.False(boxHit.AfterUpdate);
        Assert.True(boxHit.OwnPosition.Y < 0.7f);
    }

    [Fact]
    public void AListenerAddedAfterItsBodyMetOthersHearsTheNextContact()
    {
        GameEngine engine = NewEngine();
        SceneObject lower = null!, upper = null!;
        Build(engine, s =>
        {
            Ground(s);
            lower = Box(s, "Lower", new Vector3(0, 2, 0), Body.Dynamic);
            upper = Box(s, "Upper", new Vector3(0, 7, 0), Body.Dynamic);
        });

        // The lower box lands with nobody listening; then it gets an ear, before the upper box lands on it.
        Run(engine, 0.8);
        // Guards the timing: the lower box needs about 0.55 s to land, while the upper one has
        // fallen only some 3 m by 0.8 s and is still in the air.
        Assert.True(lower.Position.Y < 0.6f && upper.Position.Y > 2f);
        ContactRecorder ear = lower.AddComponent<ContactRecorder>();
        Run(engine, 1.5);

        // Only the upper box's contact matters here; further hits are allowed.
        Assert.Contains(ear.Hits, h => h.Collision.OtherObject == upper);
    }

    [Fact]
    public void ASideSwitchedOffBeforeDeliveryHearsNothing()
    {
        (GameEngine engine, SceneObject ground, SceneObject box) = DropScene();
        // The ground was made first, so it hears first and switches the box off.
        ground.GetComponent<ContactRecorder>()!.OnHit = c => c.OtherObject.SetActive(false);

        Run(engine, 3);

        Assert.Single(ground.GetComponent<ContactRecorder>()!.Hits);
        Assert.Empty(box.GetComponent<ContactRecorder>()!.Hits);
        // The box must be gone from queries too; a ray that hits the ground instead is fine.
        Assert.False(RayDown(engine, new Vector3(0, 5, 0), out RaycastHit hit) && hit.SceneObject == box);
    }

    [Fact]
    public void ADestroyedObjectMakesNoContact()
    {
        (GameEngine engine, SceneObject ground, SceneObject box) = DropScene();
        ContactRecorder onGround = ground.GetComponent<ContactRecorder>()!, onBox = box.GetComponent<ContactRecorder>()!;
        // After 0.2 s the box has fallen only about 0.2 m, so it is destroyed before it could
        // touch the ground.
        Run(engine, 0.2);
        engine.Destroy(box);

        Run(engine, 3);

        Assert.Empty(onGround.Hits);
        Assert.Empty(onBox.Hits);
    }

    [Fact]
    public void ACallbackMayChangeBodiesAndAFailingOneDoesNotStopTheOthers()
    {
        GameEngine engine = NewEngine();
        SceneObject target = null!, shot = null!;
        Build(engine, s =>
        {
            Ground(s);
            // A standing kinematic piece that a flying one knocks loose, as damaged neighbours are.
            target = Box(s, "Target", new Vector3(0, 2, 0), Body.Kinematic);
            // The throwing recorder is added first, so the second can free the body only if the
            // exception stops at the first.
            target.AddComponent<ContactRecorder>(r => r.OnHit = _ => throw new InvalidOperationException("boom"));
            target.AddComponent<ContactRecorder>(r => r.OnHit = _ => Rb(r.SceneObject).IsKinematic = false);
            // The gap to the target is 1.25 m. At 8 m/s the shot crosses it in about 0.16 s and
            // drops some 0.12 m, so it still strikes the target's side.
            shot = Box(s, "Shot", new Vector3(-2, 2.5f, 0), Body.Dynamic, new Vector3(0.5f, 0.5f, 0.5f));
        });
        Rb(shot).Velocity = new Vector3(8, 0, 0);

        Run(engine, 1.5);

        // Only the first hit is compared, because the target can meet the ground later. The
        // recorder that threw must have kept its hit as well.
        Assert.All(target.GetComponents<ContactRecorder>(), r => Assert.Same(shot, r.Hits[0].Collision.OtherObject));
        Assert.False(Rb(target).IsKinematic);
        Assert.Equal(0.5f, target.Position.Y, 0.05f);   // loose now, it fell
    }
}
