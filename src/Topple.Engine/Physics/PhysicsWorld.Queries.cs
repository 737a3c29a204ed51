using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Topple.Engine;

// Ray casts and overlap tests. Both first bring every body up to date, so they see objects activated or moved
// earlier in the same frame, and both order their results by distance and then creation order, never by body ids
// or by the shape of Jitter's tree.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly List<(Collider Collider, float Distance)> overlapHits = [];

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> that the ray meets within <paramref name="maxDistance"/>.
    /// Colliders that contain the ray's origin are not reported.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        Vector3 direction = ray.Direction;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !IsFiniteVector(ray.Origin) || !(maxDistance > 0f) || float.IsNaN(maxDistance))
            return false;
        direction /= length;
        SyncForQuery(mask);
        if (world == null || (live.Count == 0 && clusters.Count == 0))
            return false;

        rayMask = mask;
        (rayOrigin, rayDirection) = (ray.Origin, direction);
        rayBest = null;
        rayBestDistance = float.MaxValue;
        rayBestNormal = default;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        world.DynamicTree.RayCast(ray.Origin, direction, limit, rayPre ??= RayPre, rayPost ??= RayPost, out _, out _, out _);
        Collider? best = rayBest;
        rayBest = null;
        if (best == null)
            return false;
        hit = new RaycastHit(best, ray.Origin + direction * rayBestDistance, rayBestNormal, rayBestDistance);
        return true;
    }

    // The ray under way: its filters are made once and read these, as a ray is cast every frame (the view ray)
    // and a capturing lambda would allocate each time. Casts run on the main thread, one at a time.
    private LayerMask rayMask;
    private Collider? rayBest;
    private float rayBestDistance;
    private Vector3 rayBestNormal;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;

    private Vector3 rayOrigin, rayDirection;

    // A cluster's members share one layer, so any of them answers for the box the ray is about to test.
    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && TryOwner(shape, rayOrigin, out PhysicsBody entry, out _) && rayMask.Contains(entry.Object.Layer);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // Reject every hit and keep our own best, so ties go by creation order rather than tree order.
        if (result.Lambda <= 0f || result.Entity is not RigidBodyShape shape
            || !TryOwner(shape, rayOrigin + rayDirection * result.Lambda, out _, out Collider collider))
            return false;
        if (result.Lambda < rayBestDistance || (result.Lambda == rayBestDistance && collider.CreationOrder < rayBest!.CreationOrder))
        {
            rayBest = collider;
            rayBestDistance = result.Lambda;
            rayBestNormal = result.Normal;
        }

        return false;
    }

    /// <summary>
    /// Every collider on <paramref name="mask"/> that truly overlaps the sphere, nearest first: ordered by the
    /// distance from <paramref name="center"/> to the collider (zero when the centre is inside), ties by creation order.
    /// </summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        var result = new List<Collider>();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFiniteVector(center))
            return result;
        SyncForQuery(mask);
        if (world == null || (live.Count == 0 && clusters.Count == 0))
            return result;

        candidates.Clear();
        overlapHits.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(candidates, in box);
        JVector c = center;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape { RigidBody.Tag: FragmentCluster cluster } block)
            {
                OverlapMembers(cluster, cluster.ShapeOf(block), center, radius, mask);
                continue;
            }

            if (proxy is not RigidBodyShape shape || !TryOwner(shape, center, out PhysicsBody entry, out Collider collider) || !mask.Contains(entry.Object.Layer))
                continue;
            float distance = DistanceTo(shape, c, out _);
            if (distance <= radius)
                overlapHits.Add((collider, distance));
        }

        overlapHits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.CreationOrder.CompareTo(b.Collider.CreationOrder));
        foreach ((Collider collider, float _) in overlapHits)
            result.Add(collider);
        candidates.Clear();
        overlapHits.Clear();
        return result;
    }

    /// <summary>A cluster's box met the sphere: each member it covers is tested on its own box.</summary>
    private void OverlapMembers(FragmentCluster cluster, int shape, Vector3 center, float radius, LayerMask mask)
    {
        (int start, int end) = cluster.MembersOf(shape);
        Vector3 local = cluster.ToLocal(center);
        for (int i = start; i < end; i++)
        {
            PhysicsBody entry = cluster.Members[i];
            if (!mask.Contains(entry.Object.Layer))
                continue;
            float distance = cluster.DistanceToMember(i, local);
            if (distance <= radius)
                overlapHits.Add((entry.Colliders[0], distance));
        }
    }

    /// <summary>Distance from a point to a shape and the shape's closest point; zero (and no point) when inside.</summary>
    private static float DistanceTo(RigidBodyShape shape, JVector point, out JVector closest)
    {
        SupportPrimitives.Point support = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        if (shape.Distance(in support, in identity, in point, out _, out closest, out _, out float distance))
            return distance;
        closest = point;
        return 0f;
    }

    /// <summary>Bodies the query can see follow their objects first; the rest wait for the next step.</summary>
    private void SyncForQuery(LayerMask mask)
    {
        SyncStructure();
        AttachAside(mask);
        for (int i = 0; i < live.Count; i++)
        {
            PhysicsBody entry = live[i];
            if (entry.SyncedPoseVersion != entry.Object.PoseVersion && mask.Contains(entry.Object.Layer))
                SyncPose(entry, drive: false, 0);
        }
    }

    private static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
