using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// The solver's results depend on its own history as well as on the scene: the shape of its broad-phase tree, the
// order in which it met its contacts, and the facade's own settling clocks. Reseating drops all of that, so that a
// firing replayed in a freshly built scene starts from the same solver state as one recorded in a scene that had
// been played in for a while.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Builds the solver's world afresh from the scene as it stands: a body for every object that has one now, with
    /// the same pose and motion type, added in the scene's creation order. Settled (frozen) debris comes back as a
    /// dynamic body at rest; a dynamic body still moving keeps its velocity. Meant for a moment when the scene is at
    /// rest (a firing); contacts of bodies still moving then begin anew.
    /// </summary>
    public void Reseat()
    {
        if (world == null)
            return;
        BreakAll();
        SyncStructure();
        PhysicsBody[] entries = [.. live.OrderBy(e => e.Object.CreationOrder)];
        var motion = new (JVector Velocity, JVector Spin)[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            RigidBody body = entries[i].Body!;
            motion[i] = entries[i].IsDynamic && !entries[i].Frozen ? (body.Velocity, body.AngularVelocity) : default;
        }

        double phase = accumulatorSeconds;
        pendingImpulses.Clear();
        Clear();
        accumulatorSeconds = phase;
        for (int i = 0; i < entries.Length; i++)
        {
            SceneObject o = entries[i].Object;
            var entry = new PhysicsBody(o);
            byObject.Add(o, entry);
            Rebuild(entry);
            if (entry.Body is { } body && entry.IsDynamic)
            {
                body.Velocity = motion[i].Velocity;
                body.AngularVelocity = motion[i].Spin;
            }
        }
    }
}
