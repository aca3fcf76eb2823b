/*
 * Fixes the conventions of Transform and EulerMath: which way angles turn, what reparenting
 * preserves and how points change space. Objects are posed without a World, so the transform maths
 * is tested by itself. Results are compared within a small tolerance because rotations go through
 * floating-point trigonometry.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the three components share one tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerDegreesTurnForwardTheUsualWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(0, 270, 180)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // The rotations are compared, not the angles, since different angles can describe the same
        // turn: 350 degrees may come back as -10.
        Assert.True(EulerMath.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void ReparentingKeepsWorldPose()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Offset, turn and scale together make sure that copying the child's local values
        // unchanged would give a wrong pose.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.EulerAngles = new Vector3(0, 45, 0);

        child.Transform.SetParent(parent.Transform);
        // Attaching must recompute the local values so that the child stays where it was in the
        // world.
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.True(EulerMath.Angle(EulerMath.FromEuler(0, 45, 0), child.Transform.Rotation) < 0.01f);

        // Once attached the child follows: its height goes from 2 to 12.
        parent.Transform.Position += new Vector3(0, 10, 0);
        Near(new Vector3(1, 12, 3), child.Transform.Position);

        child.Transform.SetParent(null);
        Near(new Vector3(1, 12, 3), child.Transform.Position);
        // Detaching must leave none of the parent's scale of 2 behind in the child.
        Near(Vector3.One, child.Transform.LocalScale);
    }

    [Fact]
    public void PointsMoveBetweenLocalAndWorldSpace()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(0, 1, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The yaw of 90 turns (0, 0, 1) into (1, 0, 0), and the position then adds (0, 1, 0).
        Near(new Vector3(1, 1, 0), o.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), o.Transform.InverseTransformPoint(new Vector3(1, 1, 0)));
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(4, 5, 1));
        // Target minus position is (3, 4, 0) with length 5, so forward should be (0.6, 0.8, 0).
        Near(Vector3.Normalize(new Vector3(3, 4, 0)), o.Transform.Forward);
        // Forward alone would also fit an object rolled upside down.
        Assert.True(o.Transform.Up.Y > 0);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        // Such a loop would leave the tree without a root, so it is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
