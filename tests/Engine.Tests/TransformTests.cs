/*
 * Checks position, rotation, scale, Euler angles and hierarchy of Transform on small trees of
 * scene objects. Tests set local values on a parent and child and compare the world values with
 * ones worked out by hand, or write world values and read back the local ones. Near and
 * SameRotation absorb float error, and Axis builds the expected rotations from degrees.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: q and -q are equal rotations.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f, $"expected {expected}, got {actual}");

    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    [Fact]
    public void World_values_go_through_the_parent_chain_and_back()
    {
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalEulerAngles = new Vector3(0, 0, 90);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(root, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1,0,0) is scaled to (2,0,0), turned 90 degrees about Z to (0,2,0), then
        // moved by 10 along X.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(4, 6, 1);
        Near(new Vector3(4, 6, 1), child.Position);
        // The inverse path: minus the root position gives (-6,6,1), turning back 90 degrees gives
        // (6,6,1), and halving gives (3,3,0.5).
        Near(new Vector3(3, 3, 0.5f), child.LocalPosition);

        var p = new Vector3(0.3f, -7f, 2f);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));

        // Moving the parent moves the cached world position of the child.
        root.LocalPosition = new Vector3(0, 0, 0);
        // The child's local (3,3,0.5) is kept, so only the root's 10 along X is lost: 4 becomes
        // -6.
        Near(new Vector3(-6, 6, 1), child.Position);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_for_rotations_in_3d()
    {
        var root = new SceneObject("root").Transform;
        root.LocalRotation = Axis(Vector3.UnitX, 90);
        var child = new SceneObject("child").Transform;
        child.SetParent(root, false);
        child.LocalRotation = Axis(Vector3.UnitZ, 90);

        // A vector turned by the world rotation lands where the matrix sends it.
        var v = new Vector3(1, 0, 0);
        // Subtracting the image of the origin removes any translation and leaves only the turned
        // vector.
        var byMatrix = child.TransformPoint(v) - child.TransformPoint(Vector3.Zero);
        Near(byMatrix, Vector3.Transform(v, child.Rotation));
        // Local first, then the parent: X→Y by the child's Z turn, then Y→Z by the parent's X turn.
        Near(new Vector3(0, 0, 1), byMatrix);

        // The setter takes a world rotation, so it has to cancel the root's 90 degree X turn for
        // the getter to return the same value.
        child.Rotation = Axis(Vector3.UnitY, 30);
        SameRotation(Axis(Vector3.UnitY, 30), child.Rotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, -3, 2);
        a.LocalRotation = Axis(Vector3.UnitX, 40);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 2, 3);
        b.LocalRotation = Axis(Vector3.UnitY, 70) * Axis(Vector3.UnitZ, 20);
        var (pos, rot) = (b.Position, b.Rotation);

        b.SetParent(a, worldPositionStays: true);

        Near(pos, b.Position);
        SameRotation(rot, b.Rotation);
        // World scale 1 under a parent scaled by 2 needs a local scale of 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.LocalScale);

        b.SetParent(null, worldPositionStays: true);
        Near(pos, b.Position);
        SameRotation(rot, b.Rotation);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-30f, 10f, 0f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(0f, 359f, 1f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var q = t.LocalRotation;

        var back = Transform.ToEuler(q);
        // C#'s % keeps the sign, so -30 % 360 is -30; adding 360 and taking the remainder again
        // gives 330. ToEuler is expected to return angles in that 0 to 360 range.
        static float Wrap(float d) => ((d % 360f) + 360f) % 360f;
        Near(new Vector3(Wrap(x), Wrap(y), Wrap(z)), back, 1e-2f);

        t.LocalRotation = q;
        SameRotation(q, Transform.FromEuler(t.LocalEulerAngles));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // In System.Numerics a product a * b applies b first, so this turns about Z by 50, then X
        // by 40, then Y by 30. FromEuler still takes its angles in x, y, z order.
        var expected = Axis(Vector3.UnitY, 30) * Axis(Vector3.UnitX, 40) * Axis(Vector3.UnitZ, 50);
        SameRotation(expected, Transform.FromEuler(new Vector3(40, 30, 50)));
    }

    [Fact]
    public void At_the_gimbal_lock_the_angles_still_describe_the_same_rotation()
    {
        // With x at 90 degrees the Y and Z turns act about the same axis, so different angle
        // triples give one rotation. The angles themselves can't be compared, only the rotations.
        var q = Transform.FromEuler(new Vector3(90, 30, 20));
        SameRotation(q, Transform.FromEuler(Transform.ToEuler(q)));
    }

    [Fact]
    public void Children_keep_their_order_and_are_found_by_path()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root, false);
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(root.Find("b")!, false);

        Assert.Equal(names, root.Children.Select(c => c.Name));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Equal("root/b/deep", deep.SceneObject.Path);

        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Equal(2, root.Find("b")!.GetSiblingIndex());
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a, false);
        // b is already a's child, so this call would close a loop. It must leave both parents as
        // they were, without throwing.
        a.SetParent(b, false);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Same(a, b.Root);
    }
}
