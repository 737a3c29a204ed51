using System.Numerics;

namespace Topple.Engine.Tests;

public class SceneGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, since q and -q describe the same rotation
    /// though their components differ.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The uniform row is the simple case; the other scales each axis differently, so a mixed-up
    /// axis would show.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(1f, 3f, 0.5f)]
    public void SetParent_keeping_the_world_pose_leaves_the_object_where_it_was(float sx, float sy, float sz)
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        parent.Position = new Vector3(5, 1, -2);
        parent.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        parent.LocalScale = new Vector3(sx, sy, sz);
        SceneObject child = scene.CreateObject("child");
        // The child has no parent yet, so the pose set here is its world pose and serves as the
        // reference for both moves below.
        child.Position = new Vector3(1, 2, 3);
        // Rotating about the parent's own Y keeps the local rotation axis-aligned, so a non-uniform scale cannot shear.
        Quaternion rotation = MathUtil.AngleAxis(30, Vector3.UnitY);
        child.Rotation = rotation;
        child.LocalScale = new Vector3(2, 2, 2);

        child.SetParent(parent, keepWorldPose: true);

        Near(new Vector3(1, 2, 3), child.Position);
        Near(rotation, child.Rotation);
        // Local scale is the child's 2 divided by the parent's scale on each axis: for (1, 3, 0.5)
        // that is (2, 2/3, 4).
        Assert.Equal(new Vector3(2 / sx, 2 / sy, 2 / sz), child.LocalScale);
        // Maps the stored local position back through the parent, which checks the local value
        // itself and not only the world getter.
        Near(new Vector3(1, 2, 3), parent.TransformPoint(child.LocalPosition));

        child.SetParent(null, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), child.Position);
        Near(rotation, child.Rotation);
    }

    /// <summary>Each local setter, on the object itself and on its parent, after the world pose was read (and so
    /// kept): the world pose read next is the new one, for the object and for its child.</summary>
    [Theory]
    [InlineData("position", false)]
    [InlineData("rotation", false)]
    [InlineData("scale", false)]
    [InlineData("position", true)]
    [InlineData("rotation", true)]
    [InlineData("scale", true)]
    public void A_local_setter_moves_the_world_pose_read_after_it(string what, bool onParent)
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        parent.Position = new Vector3(1, 2, 3);
        SceneObject child = scene.CreateObject("child");
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 2);
        SceneObject moved = onParent ? parent : child;
        _ = (child.Position, child.Rotation, child.WorldMatrix, parent.WorldMatrix);

        switch (what)
        {
            case "position":
                moved.LocalPosition += new Vector3(4, 0, 0);
                break;
            case "rotation":
                moved.LocalRotation = MathUtil.AngleAxis(90, Vector3.UnitY);
                break;
            default:
                moved.LocalScale = new Vector3(3);
                break;
        }

        // Worked out by hand: the child sits two units along its parent's forward axis.
        Vector3 expected = (what, onParent) switch
        {
            ("position", _) => new Vector3(5, 2, 5),
            ("rotation", true) => new Vector3(3, 2, 3),
            ("scale", true) => new Vector3(1, 2, 9),
            _ => new Vector3(1, 2, 5),
        };
        Near(expected, child.Position);
        Near(expected, Vector3.Transform(Vector3.Zero, child.WorldMatrix));
        Near(onParent || what != "rotation" ? parent.Rotation : MathUtil.AngleAxis(90, Vector3.UnitY), child.Rotation);
        if (!onParent && what == "scale")
            Near(parent.Position + new Vector3(0, 0, 2) + new Vector3(0, 0, 3), child.TransformPoint(Vector3.UnitZ));
    }

    [Fact]
    public void A_child_set_free_is_one_of_its_scenes_roots_again_and_only_once()
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject child = scene.CreateObject("child");
        child.SetParent(parent);
        Assert.DoesNotContain(child, scene.Roots);

        child.SetParent(null);
        child.SetParent(null);

        Assert.Single(scene.Roots, r => r == child);
        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
    }

    /// <summary>
    /// The local position is compared exactly because it must not be recomputed; only the world
    /// pose may change, from (0, 0, 1) to (12, 0, 0).
    /// </summary>
    [Fact]
    public void SetParent_without_keeping_the_world_pose_keeps_the_local_pose()
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        parent.LocalScale = new Vector3(2);
        SceneObject child = scene.CreateObject("child");
        child.LocalPosition = new Vector3(0, 0, 1);

        child.SetParent(parent, keepWorldPose: false);

        Assert.Equal(new Vector3(0, 0, 1), child.LocalPosition);
        // Forward of the parent is +X after a quarter turn about Y; two units because of its scale.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(parent.Rotation, child.Rotation);
        Near(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_setting_a_world_position_under_a_parent_sticks()
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject child = scene.CreateObject("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        parent.Rotation = MathUtil.AngleAxis(180, Vector3.UnitZ);
        parent.Position = new Vector3(0, 5, 0);

        // The half turn about Z takes the offset (1, 0, 0) to (-1, 0, 0), and the parent's
        // position then adds 5 on Y.
        Near(new Vector3(-1, 5, 0), child.Position);
        // The setter has to convert into the parent's space: (3, 3, 3) less (0, 5, 0) is (3, -2,
        // 3), which the inverse half turn makes the local position (-3, 2, 3).
        child.Position = new Vector3(3, 3, 3);
        Near(new Vector3(3, 3, 3), child.Position);
    }

    /// <summary>
    /// The refusal must come before any link is changed, so b is still a's child after the
    /// exception. A cycle would leave walks up or down the hierarchy without an end.
    /// </summary>
    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var (_, scene) = World.Empty();
        SceneObject a = scene.CreateObject("a");
        SceneObject b = scene.CreateObject("b", a);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Equal(a, b.Parent);
    }

    /// <summary>
    /// Assigning an index moves the child and shifts its siblings. With three children 99 is
    /// clamped to 2, the last place, and when b leaves, c closes the gap and drops from 2 to 1.
    /// </summary>
    [Fact]
    public void SiblingIndex_orders_children_and_clamps()
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject a = scene.CreateObject("a", parent), b = scene.CreateObject("b", parent), c = scene.CreateObject("c", parent);

        c.SiblingIndex = 0;
        Assert.Equal([c, a, b], parent.Children);
        c.SiblingIndex = 99;
        Assert.Equal([a, b, c], parent.Children);
        Assert.Equal(1, b.SiblingIndex);
        b.SetParent(null);
        Assert.Equal([a, c], parent.Children);
        Assert.Equal(1, c.SiblingIndex);
    }

    /// <summary>
    /// ActiveSelf is the object's own flag and is left alone by the parent. Only the inherited
    /// result changes, so detaching the child makes it active again with no SetActive call.
    /// </summary>
    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        var (_, scene) = World.Empty();
        SceneObject parent = scene.CreateObject("parent");
        SceneObject child = scene.CreateObject("child", parent);

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }
}
