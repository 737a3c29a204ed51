using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Topple.Engine;

// A cluster's boxes: members that fill a block of the building's grid between them are one box to the solver, so
// a chunk of wall meets the ground or its neighbour as one pair of boxes instead of dozens. The members keep their
// own poses in the cluster; contacts, rays and overlaps on a block name the member whose box is nearest.
public sealed partial class PhysicsWorld
{
    /// <summary>How far (in grid steps) a member may sit off its neighbours' grid and still be part of a block.</summary>
    private const float GridSlack = 0.15f;

    /// <summary>The widest grid step, against a fragment's size, that a block may span: the gaps a building leaves
    /// between its fragments are filled, a missing fragment's place is not.</summary>
    private const float MaxStep = 1.25f;

    private readonly List<BlockMember> blockScratch = [];
    private readonly Stack<TransformedShape> spareShapes = [];
    private readonly Stack<FragmentCluster> spareClusters = [];
    private readonly List<FragmentCluster> retiredClusters = [];

    private readonly record struct BlockMember(PhysicsBody Entry, Vector3 Offset, Quaternion Turn, Vector3 Size, int X = 0, int Y = 0, int Z = 0);

    /// <summary>Lays the members gathered in <see cref="blockScratch"/> out on <paramref name="cluster"/>, block by block.</summary>
    private void AddBlocks(FragmentCluster cluster)
    {
        BlockMember first = blockScratch[0];
        Quaternion across = Quaternion.Conjugate(first.Turn);
        // The grid's step on each side: the nearest distinct neighbour's distance.
        Vector3 step = new(float.MaxValue);
        bool grid = true;
        foreach (BlockMember m in blockScratch)
        {
            Vector3 d = Vector3.Abs(Vector3.Transform(m.Offset - first.Offset, across));
            step = new Vector3(
                d.X > first.Size.X / 2 ? MathF.Min(step.X, d.X) : step.X,
                d.Y > first.Size.Y / 2 ? MathF.Min(step.Y, d.Y) : step.Y,
                d.Z > first.Size.Z / 2 ? MathF.Min(step.Z, d.Z) : step.Z);
            grid &= MathF.Abs(Quaternion.Dot(m.Turn, first.Turn)) > 0.9999f && Vector3.Distance(m.Size, first.Size) <= first.Size.Length() * 1e-3f;
        }

        step = new Vector3(
            step.X == float.MaxValue ? first.Size.X : step.X,
            step.Y == float.MaxValue ? first.Size.Y : step.Y,
            step.Z == float.MaxValue ? first.Size.Z : step.Z);
        grid &= step.X <= first.Size.X * MaxStep && step.Y <= first.Size.Y * MaxStep && step.Z <= first.Size.Z * MaxStep;
        for (int i = 0; i < blockScratch.Count && grid; i++)
        {
            BlockMember m = blockScratch[i];
            Vector3 cell = Vector3.Transform(m.Offset - first.Offset, across) / step;
            Vector3 rounded = new(MathF.Round(cell.X), MathF.Round(cell.Y), MathF.Round(cell.Z));
            Vector3 off = Vector3.Abs(cell - rounded);
            grid = MathF.Max(off.X, MathF.Max(off.Y, off.Z)) <= GridSlack && MathF.Abs(rounded.X) < 64
                && MathF.Abs(rounded.Y) < 64 && MathF.Abs(rounded.Z) < 64;
            blockScratch[i] = m with { X = (int)rounded.X, Y = (int)rounded.Y, Z = (int)rounded.Z };
        }

        if (grid)
        {
            AddBlock(cluster, 0, blockScratch.Count);
        }
        else
        {
            for (int i = 0; i < blockScratch.Count; i++)
                AddShape(cluster, i, i + 1);
        }

        blockScratch.Clear();
    }

    /// <summary>Members <paramref name="start"/> to <paramref name="end"/> of the scratch list: one box if they fill
    /// their bounds, else the two halves across the longest side, each in turn.</summary>
    private void AddBlock(FragmentCluster cluster, int start, int end)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (int i = start; i < end; i++)
        {
            BlockMember m = blockScratch[i];
            (minX, minY, minZ) = (Math.Min(minX, m.X), Math.Min(minY, m.Y), Math.Min(minZ, m.Z));
            (maxX, maxY, maxZ) = (Math.Max(maxX, m.X), Math.Max(maxY, m.Y), Math.Max(maxZ, m.Z));
        }

        int ex = maxX - minX + 1, ey = maxY - minY + 1, ez = maxZ - minZ + 1;
        if (end - start == 1 || (ex * ey * ez == end - start && Distinct(start, end, minX, minY, minZ, ex, ey)))
        {
            AddShape(cluster, start, end);
            return;
        }

        if (ex * ey * ez == 1)
        {
            // Members on one spot: each its own box.
            for (int i = start; i < end; i++)
                AddShape(cluster, i, i + 1);
            return;
        }

        int axis = ex >= ey && ex >= ez ? 0 : ey >= ez ? 1 : 2;
        int middle = axis switch { 0 => minX + ex / 2, 1 => minY + ey / 2, _ => minZ + ez / 2 };
        int split = start;
        for (int i = start; i < end; i++)
        {
            BlockMember m = blockScratch[i];
            if ((axis switch { 0 => m.X, 1 => m.Y, _ => m.Z }) < middle)
            {
                (blockScratch[i], blockScratch[split]) = (blockScratch[split], m);
                split++;
            }
        }

        AddBlock(cluster, start, split);
        AddBlock(cluster, split, end);
    }

    private bool Distinct(int start, int end, int minX, int minY, int minZ, int ex, int ey)
    {
        if (end - start > 64)
            return false;
        ulong seen = 0;
        for (int i = start; i < end; i++)
        {
            BlockMember m = blockScratch[i];
            ulong bit = 1UL << ((m.X - minX) + ex * ((m.Y - minY) + ey * (m.Z - minZ)));
            if ((seen & bit) != 0)
                return false;
            seen |= bit;
        }

        return true;
    }

    /// <summary>One box on the cluster around scratch members <paramref name="start"/> to <paramref name="end"/>,
    /// which fill it (the hairline gaps between them included); they join the cluster's members in this order.</summary>
    private void AddShape(FragmentCluster cluster, int start, int end)
    {
        Quaternion turn = blockScratch[start].Turn, across = Quaternion.Conjugate(turn);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        cluster.ShapeStarts.Add(cluster.Members.Count);
        for (int i = start; i < end; i++)
        {
            BlockMember m = blockScratch[i];
            Vector3 at = Vector3.Transform(m.Offset, across);
            min = Vector3.Min(min, at - m.Size / 2);
            max = Vector3.Max(max, at + m.Size / 2);
            cluster.Members.Add(m.Entry);
            cluster.Offsets.Add(m.Offset);
            cluster.Turns.Add(m.Turn);
            cluster.Sizes.Add(m.Size);
        }

        Vector3 centre = Vector3.Transform((min + max) / 2, turn);
        JMatrix orientation = JMatrix.CreateFromQuaternion(turn);
        if (spareShapes.TryPop(out TransformedShape? shape))
        {
            ((BoxShape)shape.OriginalShape).Size = max - min;
            shape.Translation = centre;
            shape.Transformation = orientation;
        }
        else
        {
            shape = new TransformedShape(new BoxShape(max - min), (JVector)centre, orientation);
        }

        cluster.Shapes.Add(shape);
    }

    /// <summary>A cluster object for a new body: one broken up in an earlier frame if there is one.</summary>
    private FragmentCluster NewCluster(RigidBody body)
    {
        if (!spareClusters.TryPop(out FragmentCluster? cluster))
        {
            var made = new FragmentCluster();
            made.BeginHandler = arbiter => OnClusterBeginCollide(made, arbiter);
            made.EndHandler = arbiter => OnClusterEndCollide(made, arbiter);
            cluster = made;
        }

        cluster.Begin(++clusterIds, body);
        return cluster;
    }

    /// <summary>
    /// Once a frame, when no list of the step's still names them: clusters broken up go back to be used again. (One
    /// used again at once could be taken for the cluster it was by a break or a freeze queued for that one.)
    /// </summary>
    private void RecycleClusters()
    {
        foreach (FragmentCluster cluster in retiredClusters)
        {
            cluster.Begin(0, null!);
            spareClusters.Push(cluster);
        }

        retiredClusters.Clear();
    }
}
