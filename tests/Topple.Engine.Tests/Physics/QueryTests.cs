/*
 * Checks what OverlapSphere and Raycast report: the order of results, layer filtering, hit
 * details, and whether a change to the scene shows without a frame in between. Scenes are made of
 * boxes placed so that the distances can be worked out by hand, and three of the four tests query
 * straight after Build without running a frame. Vector3Comparer, at the end, lets hit points and
 * normals be compared with a tolerance.
 */
using System.Numerics;
using Topple.Engine;
using static Topple.Engine.Tests.Physics.PhysicsScene;

namespace Topple.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void OverlapSphereReturnsTrueOverlapsNearestFirstWithTiesInCreationOrder()
    {
        GameEngine engine = NewEngine();
        Build(engine, s =>
        {
            Box(s, "Far", new Vector3(2.5f, 0, 0), Body.Static);              // closest point 2 away
            Box(s, "TieB", new Vector3(0, 0, -1.5f), Body.Static);            // 1 away
            Box(s, "Under", new Vector3(0.2f, 0, 0), Body.Kinematic);          // holds the centre
            Box(s, "TieA", new Vector3(0, 0, 1.5f), Body.Static);             // 1 away, made later
            Box(s, "Outside", new Vector3(0, 3.6f, 0), Body.Static);          // 3.1 away
            // Rotated 45 degrees: its bounding box reaches the sphere, the box itself does not.
            SceneObject diamond = Box(s, "Diamond", new Vector3(-3.2f, -3.2f, 0), Body.Static, new Vector3(2, 2, 2));
            // The bounding box's near corner is at about (-1.79, -1.79), 2.5 from the centre and
            // inside the radius of 3. The nearest face is 4.53 - 1 = 3.53 away, so a test on
            // bounds alone would wrongly report it.
            diamond.Rotation = MathUtil.AngleAxis(45, Vector3.UnitZ);
        });

        List<Collider> hits = engine.Physics.OverlapSphere(Vector3.Zero, 3f, LayerMask.Everything);

        // Distances are 0, 1, 1 and 2. TieB was made before TieA, so sorting the tie by name would
        // fail here.
        Assert.Equal(["Under", "TieB", "TieA", "Far"], hits.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void LayerMasksFilterBothQueriesAndFollowLayerChanges()
    {
        GameEngine engine = NewEngine();
        SceneObject top = null!, bottom = null!;
        Build(engine, s =>
        {
            top = Box(s, "Top", new Vector3(0, 2, 0), Body.Static, layer: 8);
            bottom = Box(s, "Bottom", new Vector3(0, 0, 0), Body.Static, layer: 3);
        });

        (LayerMask Mask, string[] Overlaps, string? Ray)[] cases =
        [
            (LayerMask.Everything, ["Bottom", "Top"], "Top"),
            (LayerMask.Of(8), ["Top"], "Top"),
            (LayerMask.Of(3), ["Bottom"], "Bottom"),
            (LayerMask.Of(3, 8), ["Bottom", "Top"], "Top"),
            (LayerMask.Nothing, [], null),
        ];
        foreach ((LayerMask mask, string[] overlaps, string? ray) in cases)
        {
            // From y = 0.8 Bottom's top face is 0.3 away and Top's lower face 0.7, so the sphere
            // lists Bottom first while the ray from above meets Top first.
            Assert.Equal(overlaps, engine.Physics.OverlapSphere(new Vector3(0, 0.8f, 0), 1f, mask).Select(c => c.SceneObject.Name));
            Assert.Equal(ray, RayDown(engine, new Vector3(0, 9, 0), out RaycastHit hit, mask) ? hit.SceneObject.Name : null);
        }

        // No frame runs after this change, so the queries must pick up the new layer by
        // themselves.
        top.Layer = 3;
        Assert.Equal(["Bottom", "Top"], engine.Physics.OverlapSphere(new Vector3(0, 0.8f, 0), 1f, LayerMask.Of(3)).Select(c => c.SceneObject.Name));
        Assert.Empty(engine.Physics.OverlapSphere(new Vector3(0, 0.8f, 0), 1f, LayerMask.Of(8)));
    }

    [Fact]
    public void RaycastGivesTheNearestHitWithPointNormalAndDistance()
    {
        GameEngine engine = NewEngine();
        Build(engine, s =>
        {
            Box(s, "Near", new Vector3(0, 0, 5), Body.Static);
            Box(s, "Further", new Vector3(0, 0, 9), Body.Static);
            Box(s, "Behind", new Vector3(0, 0, -5), Body.Static);
        });
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ * 2f);   // direction need not be unit length

        Assert.True(engine.Physics.Raycast(ray, 100f, LayerMask.Everything, out RaycastHit hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        // The near face of a unit box at z = 5 is at 4.5. Distance is in world units; counted in
        // lengths of the direction vector it would be 2.25.
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point, new Vector3Comparer(0.001f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(0.001f));

        // A limit of 4 stops short of the face at 4.5.
        Assert.False(engine.Physics.Raycast(ray, 4f, LayerMask.Everything, out _));
        // A ray that starts inside a collider skips it, as pointer rays expect.
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), 100f, LayerMask.Everything, out hit));
        Assert.Equal("Further", hit.SceneObject.Name);
        // A zero direction or a NaN origin gives a miss, not an exception.
        Assert.False(engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 100f, LayerMask.Everything, out _));
        Assert.False(engine.Physics.Raycast(new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), 100f, LayerMask.Everything, out _));

        // A ray is cast every frame (the view ray): once warm, casting allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Assert.True(engine.Physics.Raycast(ray, 100f, LayerMask.Everything, out hit));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Near", hit.SceneObject.Name);
    }

    [Fact]
    public void QueriesSeeChangesMadeEarlierInTheSameFrame()
    {
        GameEngine engine = NewEngine();
        SceneObject shell = null!, mover = null!;
        Build(engine, s =>
        {
            shell = Box(s, "Shell", new Vector3(0, 0, 0), Body.Static, layer: 8);
            for (int i = 0; i < 3; i++)
            {
                // The shell sits at the origin, so local x of -1, 0 and 1 is also the world
                // position. The fragments start inactive and must stay out of the first probe.
                SceneObject piece = Box(s, "Fragment" + i, new Vector3(i - 1, 0, 0), Body.Kinematic, new Vector3(0.9f, 0.9f, 0.9f), layer: 8, parent: shell);
                piece.SetActive(false);
            }

            mover = Box(s, "Mover", new Vector3(10, 0, 0), Body.Kinematic);
        });
        // This is the last frame the test runs; everything after it happens between two frames.
        engine.RunFrame(Frame);

        // What a bomb does within one call: probe, switch the shell off, reveal its fragments, probe again.
        Collider first = engine.Physics.OverlapSphere(new Vector3(0, 0.7f, 0), 0.5f, LayerMask.Of(8))[0];
        Assert.Same(shell, first.SceneObject);
        // Switches off the collider and not the object, because the fragments about to be revealed
        // are the shell's children.
        first.Enabled = false;
        foreach (SceneObject child in shell.Children)
            child.SetActive(true);
        // Fragment1 lies straight below the centre, 0.7 - 0.45 = 0.25 away. The other two are
        // equally far, about 0.6, and so come in creation order. The shell is missing because its
        // collider is off.
        Assert.Equal(["Fragment1", "Fragment0", "Fragment2"],
            engine.Physics.OverlapSphere(new Vector3(0, 0.7f, 0), 1.5f, LayerMask.Of(8)).Select(c => c.SceneObject.Name));

        // The ray is aimed at the new place, so it hits just if the collider moved along with the
        // object at once.
        mover.Position = new Vector3(20, 0, 0);
        Assert.True(RayDown(engine, new Vector3(20, 5, 0), out RaycastHit hit));
        Assert.Same(mover, hit.SceneObject);
    }
}

/// <summary>
/// Treats two vectors as equal when they are no further apart than the tolerance. A vector with a
/// NaN component equals nothing, itself included, because its distance is NaN.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal may differ in their bits, and equal values must share a hash
    /// code; a constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
