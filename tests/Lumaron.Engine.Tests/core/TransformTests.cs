/*
 * Checks the transform arithmetic between local and world space, plus reparenting, aiming and the
 * ban on cycles. The tests build small parent and child pairs without stepping an engine, so
 * results must be right as soon as a property is set. Positions are compared through Near.
 */
namespace Lumaron.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small float errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesParentRotationScaleAndPosition()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(3, 0, 0), child.Transform.Position); // (0,0,1) scaled 2, turned onto +x, moved by 1
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        // Undoes the steps in reverse: (3,0,0) less (1,0,0) is (2,0,0), turned back to (0,0,2),
        // divided by 2 gives (0,0,1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(3, 0, 0)));
        // A direction is only rotated and keeps length 1, while the vector below is also scaled by
        // 2.
        Near(new Vector3(1, 0, 0), parent.Transform.TransformDirection(Vector3.Forward));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.Forward));
    }

    [Fact]
    public void ReparentingKeepsOrDropsTheWorldPose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 0, 90);

        var keep = new SceneObject("keep");
        keep.Transform.Position = new Vector3(1, 1, 1);
        keep.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), keep.Transform.Position);

        var drop = new SceneObject("drop");
        drop.Transform.Position = new Vector3(1, 0, 0);
        drop.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), drop.Transform.LocalPosition);
        // The local (1,0,0) is turned 90 degrees about z to (0,1,0) and moved by the parent's
        // (5,0,0).
        Near(new Vector3(5, 1, 0), drop.Transform.Position);

        // moving the parent moves the child (cached world pose refreshes)
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 1, 0), drop.Transform.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(0, 1, 0);
        o.Transform.LookAt(new Vector3(3, 1, 4));
        // The offset to the target is (3,0,4) with length 5, which normalises to (0.6, 0, 0.8).
        Near(new Vector3(0.6f, 0, 0.8f), o.Transform.Forward);
        Near(Vector3.Up, o.Transform.Up);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The object "a" is already the parent of "b", so this call would close a loop and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
