/*
 * Checks how Transform composes local position, rotation and scale through its parents, and how it
 * solves back for local values when a world value is set. Expected results come from hand-worked
 * numbers or from System.Numerics matrices built independently in the test. A TestEngine is
 * created first in each test, because a SceneObject cannot be made without one. The rest covers
 * reparenting, the HasChanged flag and the operations that must be refused.
 */
using System.Numerics;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class TransformTests
{
    /// <summary>
    /// An absolute limit, used both for the distance between two points and for the difference
    /// between single matrix elements.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>True when both rotate every axis the same way (q and -q are the same rotation).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // Where three perpendicular axes end up fixes a rotation completely, so no other vectors
        // need testing.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual));
    }

    [Theory]
    // parent position, parent z degrees, parent scale, child local position, expected child world position
    [InlineData(0f, 0f, 0f, 1f, 1f, 2f, 1f, 2f)]     // identity parent
    [InlineData(10f, 5f, 0f, 1f, 1f, 2f, 11f, 7f)]   // translated parent
    [InlineData(0f, 0f, 90f, 1f, 1f, 0f, 0f, 1f)]    // counter-clockwise quarter turn
    [InlineData(0f, 0f, 0f, 2f, 1f, 1f, 2f, 2f)]     // scaled parent
    [InlineData(3f, 0f, 180f, 2f, 1f, 0f, 1f, 0f)]   // all at once
    public void World_position_composes_scale_rotation_and_translation(
        float px, float py, float degrees, float scale, float lx, float ly, float wx, float wy)
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(px, py, 0);
        parent.LocalRotationZ = degrees;
        parent.LocalScale = new Vector3(scale);
        var child = new SceneObject("child").Transform;
        // With the local values kept, the child's rotation and scale stay at identity and only the
        // position set next matters.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(lx, ly, 0);

        // Scale comes first, then rotation, then translation. In the last row (1, 0) doubles to
        // (2, 0), turns by 180 degrees to (-2, 0) and moves by 3 to (1, 0).
        Near(new Vector3(wx, wy, 0), child.Position);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(child.LocalPosition, Vector3.Transform(child.Position, parent.WorldToLocalMatrix));

        // Writing the world position must solve for the local one. Under the parent of scale 2,
        // for example, (-4, 9) is stored as local (-2, 4.5).
        child.Position = new Vector3(-4, 9, 0);
        Near(new Vector3(-4, 9, 0), child.Position);
        Near(new Vector3(-4, 9, 0), Vector3.Transform(child.LocalPosition, parent.LocalToWorldMatrix));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("z degrees")]
    [InlineData("reparent keeping the world")]
    [InlineData("reparent keeping the local values")]
    public void Matrices_read_before_a_change_follow_it(string change)
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(3f, -1f, 0f);
        parent.LocalRotationZ = 30f;
        // Uniform, so a child keeping its world place still has a scale, rotation and position of its own under it.
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 0f);
        t.LocalRotationZ = 10f;
        t.LocalScale = new Vector3(0.5f, 2f, 1f);
        // Both matrices are read before the change, so that a result remembered from here and not
        // renewed would fail the comparison at the end.
        _ = t.LocalMatrix;
        _ = t.LocalToWorldMatrix;

        switch (change)
        {
            case "position": t.LocalPosition = new Vector3(-2f, 5f, 1f); break;
            // A tilted axis brings all three coordinates into the rotation, which a turn about Z
            // would not.
            case "rotation": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 0.7f); break;
            case "scale": t.LocalScale = new Vector3(4f, 0.25f, 2f); break;
            case "z degrees": t.LocalRotationZ = -75f; break;
            // The world matrix stays as it was here, so it is the local matrix that has to be
            // renewed.
            case "reparent keeping the world": t.SetParent(parent, worldPositionStays: true); break;
            // The reverse case: the local values stay, and the world matrix has to take in the new
            // parent.
            case "reparent keeping the local values": t.SetParent(parent, worldPositionStays: false); break;
        }

        // System.Numerics treats vectors as rows, so the factor on the left applies first: scale,
        // rotation, translation, and then the parent's matrix. Swapping the factors would scale or
        // turn the translation as well.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        MatrixNear(local, t.LocalMatrix);
        MatrixNear(t.Parent is null ? local : local * t.Parent.LocalToWorldMatrix, t.LocalToWorldMatrix);
    }

    private static void MatrixNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < Tolerance, $"[{r},{c}]: expected {expected}, got {actual}");
    }

    [Fact]
    public void World_rotation_applies_the_local_rotation_first_then_the_parents()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        // The two quarter turns do not commute, so a wrong order shows. The child's turn about Z
        // takes X to Y, and the parent's turn about X takes Y on to Z. In the reverse order X
        // would end at Y.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // The rotation must agree with the matrix that places the child's points in the world.
        Assert.True(Matrix4x4.Decompose(child.LocalToWorldMatrix, out _, out var fromMatrix, out _));
        SameRotation(fromMatrix, child.Rotation);

        var wanted = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.1f);
        // The parent is still turned, so the setter has to take the parent's rotation out before
        // storing a local one; the matrix is checked too, as it was read before this change.
        child.Rotation = wanted;
        SameRotation(wanted, child.Rotation);
        Assert.True(Matrix4x4.Decompose(child.LocalToWorldMatrix, out _, out fromMatrix, out _));
        SameRotation(wanted, fromMatrix);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(179f)]
    public void The_z_degrees_helper_reads_back_what_it_wrote(float degrees)
    {
        using var e = new TestEngine();
        var t = new SceneObject("t").Transform;
        t.LocalRotationZ = degrees;
        // Angles come back signed: -90 reads as -90, not as 270.
        Assert.Equal(degrees, t.LocalRotationZ, 3);
        // Positive degrees turn counter-clockwise, so at 45 the X axis points to about (0.707,
        // 0.707).
        Near(new Vector3(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180), 0), t.TransformPoint(Vector3.UnitX));
    }

    [Fact]
    public void Lossy_scale_multiplies_down_the_hierarchy()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(2, 3, 1);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalScale = new Vector3(0.5f, 2, 1);
        // Nothing is rotated, so the scales simply multiply per axis: 2 x 0.5, 3 x 2 and 1 x 1.
        Near(new Vector3(1, 6, 1), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_pose_or_the_local_pose(bool worldPositionStays)
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotationZ = 90;
        parent.LocalScale = new Vector3(2);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 0);
        child.LocalRotationZ = 30;

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            // To stay at (1, 2), the child's offset from the parent, (-9, 2), is turned back by 90
            // degrees to (2, 9) and halved, giving local (1, 4.5). In the same way the angle
            // becomes 30 - 90 = -60 and the scale 1 / 2.
            Near(new Vector3(1, 2, 0), child.Position);
            SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180), child.Rotation);
            Assert.Equal(-60f, child.LocalRotationZ, 3);
            Near(Vector3.One, child.LossyScale);
            Near(new Vector3(0.5f), child.LocalScale);
        }
        else
        {
            Near(new Vector3(1, 2, 0), child.LocalPosition);
            // Local (1, 2) doubles to (2, 4), turns by 90 degrees to (-4, 2) and moves by 10 to
            // (6, 2).
            Near(new Vector3(10 - 4, 2, 0), child.Position);
            Assert.Equal(30f, child.LocalRotationZ, 3);
        }
    }

    [Fact]
    public void Set_parent_refuses_cycles_and_dead_parents()
    {
        using var e = new TestEngine();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Since b already hangs under a, this would close a loop; a transform as its own parent is
        // the shortest such loop.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        var dead = new SceneObject("dead").Transform;
        // The immediate form is used so that the object is dead on the next line, without stepping
        // a frame.
        EngineObject.DestroyImmediate(dead.SceneObject);
        Assert.Throws<ArgumentException>(() => b.SetParent(dead));
        // The refused calls must leave the hierarchy as it was, with b still under a.
        Assert.Same(a, b.Parent);
        Assert.True(b.IsChildOf(a));
        Assert.False(a.IsChildOf(b));
    }

    [Fact]
    public void Has_changed_is_set_by_a_move_of_the_transform_or_an_ancestor()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        // Both flags are cleared by hand after the hierarchy is built, so that the checks see only
        // what happens from here on.
        parent.HasChanged = false;
        child.HasChanged = false;

        // Reading a world value is not a move, even if it makes the transform compute something.
        _ = child.Position;
        Assert.False(child.HasChanged);
        parent.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(child.HasChanged);
        Assert.True(parent.HasChanged);
        child.HasChanged = false;
        child.LocalScale = new Vector3(2);
        Assert.True(child.HasChanged);
        // Changes are reported downwards only: turning the child must not mark its parent.
        parent.HasChanged = false;
        child.LocalRotationZ = 10;
        Assert.False(parent.HasChanged);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_apart_from_its_object()
    {
        using var e = new TestEngine();
        var obj = new SceneObject("obj");
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(obj.Transform));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
        // A frame runs before the check, so that a destruction queued in spite of the exception
        // would have had its chance to happen.
        e.Step();
        Assert.True(EngineObject.IsAlive(obj.Transform));
    }
}
