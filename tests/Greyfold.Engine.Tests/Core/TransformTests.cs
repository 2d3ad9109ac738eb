/*
 * Checks rotation conversion, parenting, degenerate scales and child lookup on transforms. The
 * rotation tests call MathUtil directly, while the others need a host with an empty scene to
 * create objects in. Positions are compared through AssertNear, since the results come from
 * rounded float arithmetic.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Core;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(0, 0, 359)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 300, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 15)]
    public void EulerReadBackIsInZeroTo360(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void NegativeAnglesReadBackWrapped()
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(0, 0, -30));
        // A turn of -30 degrees reads back as 360 - 30 = 330.
        Assert.Equal(330, e.Z, 2);
        // A positive z turn is counter-clockwise: right turns towards up.
        var right = MathUtil.Rotate(MathUtil.Euler(0, 0, 90), Vector3.UnitX);
        Assert.Equal(1, right.Y, 4);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        var pivot = new SceneObject("pivot");
        pivot.Transform.Position = new Vector3(5, 0, 0);
        pivot.Transform.EulerAngles = new Vector3(0, 0, 90);
        pivot.Transform.LocalScale = new Vector3(2, 2, 1);
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(7, 1, -1);
        // The world offset (2, 1) from the pivot, turned back by 90 degrees and halved, becomes
        // the local offset (0.5, -1). With the pivot at 180 degrees this maps to (-1, 2), so the
        // block ends at (4, 2). Its local turn of -90 plus 180 gives the 90 checked below.
        block.Transform.SetParent(pivot.Transform);
        AssertNear(new Vector3(7, 1, -1), block.Transform.Position);
        pivot.Transform.EulerAngles = new Vector3(0, 0, 180);
        block.Transform.SetParent(null);
        AssertNear(new Vector3(4, 2, -1), block.Transform.Position);
        Assert.Equal(90, block.Transform.EulerAngles.Z, 2);
        Assert.Equal(1, block.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void ZeroZScaleDoesNotBreakChildren()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        var parent = new SceneObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 0);
        var child = new SceneObject("c");
        // The world position is not preserved, so the local values set next apply directly: (1, 1,
        // 5) times the scale (2, 2, 0) gives (2, 2, 0).
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 1, 5);
        AssertNear(new Vector3(2, 2, 0), child.Transform.Position);
        // Setting a world position divides by the parent's scale: 4 / 2 and 6 / 2 give 2 and 3,
        // but z would be 0 / 0. It must come out as 0, not NaN.
        child.Transform.Position = new Vector3(4, 6, 0);
        Assert.False(float.IsNaN(child.Transform.LocalPosition.Z));
        AssertNear(new Vector3(2, 3, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void ChildLookupFindsInactiveChildrenAndPaths()
    {
        using var host = new HeadlessHost();
        host.LoadScene("t", _ => { });
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("PausePanel");
        panel.Transform.SetParent(canvas.Transform);
        panel.SetActive(false);
        new SceneObject("Panel").Transform.SetParent(panel.Transform);
        Assert.NotNull(canvas.Transform.Find("PausePanel/Panel"));
        // Lookup by name across the scene skips the inactive panel, although the path lookup from
        // its parent goes through it.
        Assert.Null(SceneObject.Find("PausePanel"));
        Assert.Same(canvas, SceneObject.Find("Canvas"));
    }

    /// <summary>
    /// A NaN in the actual value also fails, because comparing a NaN distance with the limit is
    /// false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
