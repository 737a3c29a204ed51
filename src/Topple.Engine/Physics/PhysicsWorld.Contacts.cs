using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;

namespace Topple.Engine;

// Contacts begin in the middle of Jitter's step; they are queued there and handed to game code after the frame's
// steps, in an order that depends on creation order only.
public sealed partial class PhysicsWorld
{
    private readonly List<ContactBegin> contacts = [];
    private ContactBegin[] contactBatch = [];

    // Types that override OnCollisionEnter; a pile of debris begins hundreds of contacts a frame, and most of its
    // objects have nobody listening, so those cost nothing. Shared by every engine in the process (tests run
    // several at once), hence concurrent.
    private static readonly ConcurrentDictionary<Type, bool> ListensToContacts = new();

    private readonly record struct ContactBegin(long Step, Collider First, Collider Second, Vector3 FirstVelocity, Vector3 SecondVelocity, Vector3 Point);

    private void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        // Jitter raises the event on both bodies; one record per pair is enough.
        if (!ReferenceEquals(arbiter.Body1, self.Body) || arbiter.Body2.Tag is not PhysicsBody other)
            return;
        ref ContactData data = ref arbiter.Handle.Data;
        Collider a = self.ColliderOfShapeId(data.Key.Key1, data.Key.Key2);
        Collider b = other.ColliderOfShapeId(data.Key.Key1, data.Key.Key2);
        Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
        RecordContact(self, a, other, b, arbiter.Body1.Velocity, arbiter.Body2.Velocity, point);
    }

    private void RecordContact(PhysicsBody self, Collider a, PhysicsBody other, Collider b, Vector3 va, Vector3 vb, Vector3 point)
    {
        ThawOnImpact(self, other, va, vb);
        if (!Listens(self, a.SceneObject) && !Listens(other, b.SceneObject))
            return;   // nobody hears it: a settling pile begins hundreds of these a step
        if (RenewedContact(self, other, va, vb))
            return;
        if (a.CreationOrder <= b.CreationOrder)
            contacts.Add(new ContactBegin(stepIndex, a, b, va, vb, point));
        else
            contacts.Add(new ContactBegin(stepIndex, b, a, vb, va, point));
    }

    private void DispatchContacts()
    {
        if (contacts.Count == 0)
            return;
        // A reused batch: delivery runs game code, which must not see the queue change under it.
        int n = contacts.Count;
        if (contactBatch.Length < n)
            contactBatch = new ContactBegin[Math.Max(n, contactBatch.Length * 2)];
        contacts.CopyTo(contactBatch);
        contacts.Clear();
        Array.Sort(contactBatch, 0, n, ContactOrder.Instance);
        for (int i = 0; i < n; i++)
        {
            ContactBegin contact = contactBatch[i];
            Deliver(contact.First, contact.Second, contact.FirstVelocity - contact.SecondVelocity, contact.Point);
            Deliver(contact.Second, contact.First, contact.SecondVelocity - contact.FirstVelocity, contact.Point);
        }

        Array.Clear(contactBatch, 0, n);
    }

    private sealed class ContactOrder : IComparer<ContactBegin>
    {
        public static readonly ContactOrder Instance = new();

        public int Compare(ContactBegin x, ContactBegin y) =>
            x.Step != y.Step ? x.Step.CompareTo(y.Step)
            : x.First.CreationOrder != y.First.CreationOrder ? x.First.CreationOrder.CompareTo(y.First.CreationOrder)
            : x.Second.CreationOrder.CompareTo(y.Second.CreationOrder);
    }

    // Asked for every contact that begins, thousands a step in a collapsing pile, inside the solver's single-threaded
    // part; the answer only changes when the object's components do, so each body keeps it.
    private static bool Listens(PhysicsBody body, SceneObject o)
    {
        if (!ReferenceEquals(o, body.Object))
            return AnyListener(o);
        if (body.ListenerVersion != o.ComponentsVersion)
            (body.Listens, body.ListenerVersion) = (AnyListener(o), o.ComponentsVersion);
        return body.Listens;
    }

    private static bool AnyListener(SceneObject o)
    {
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (ListensToContacts.GetOrAdd(components[i].GetType(), OverridesOnCollisionEnter))
                return true;
        }

        return false;
    }

    private static bool OverridesOnCollisionEnter(Type type) =>
        type.GetMethod(nameof(Component.OnCollisionEnter), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(Collision)])?.DeclaringType != typeof(Component);

    private static void Deliver(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        // Something delivered earlier may have switched this side off; then it hears nothing.
        if (!self.IsActiveAndEnabled || !AnyListener(self.SceneObject))
            return;
        var collision = new Collision(self, other, relativeVelocity, point);
        foreach (Component c in self.SceneObject.Components.ToArray())
        {
            if (c.IsActiveAndEnabled && self.IsActiveAndEnabled)
                c.Invoke(() => c.OnCollisionEnter(collision), nameof(Component.OnCollisionEnter));
        }
    }
}
