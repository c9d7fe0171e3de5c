/*
 * Checks how a RectTransform turns anchors, size delta, pivot and anchored position into a
 * rectangle, against one shared parent of 1000 × 500. The constructor builds that parent, Child()
 * attaches a configured child to it, and each layout test then reads WorldRect, Size, Position or
 * the corners and compares them with hand-computed numbers. The last test stands apart and checks
 * the rectangle a Canvas gives its own object. xUnit creates a new instance for each test case, so
 * a test may resize or rotate the parent without affecting the others.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class RectTransformTests : EngineTest
{
    private readonly RectTransform _parent;

    public RectTransformTests()
    {
        // A 1000 × 500 rectangle with its pivot at the bottom-left, at the origin.
        var o = new SceneObject("parent", isInterface: true);
        _parent = o.RectTransform;
        // With the pivot at zero, an anchor (x, y) lies at world point (1000x, 500y), which is
        // what the expected numbers below count on.
        _parent.Pivot = Vector2.Zero;
        _parent.SizeDelta = new Vector2(1000, 500);
    }

    /// <summary>
    /// Gives a child of _parent with the stated layout. A null pivot means the centre and a null
    /// anchored position means zero.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2? pivot = null, Vector2? anchored = null)
    {
        var rt = new SceneObject("child", isInterface: true).RectTransform;
        rt.SetParent(_parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = sizeDelta;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = anchored ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot sits at its anchor reference
    /// point plus the anchored position. Third row: the anchors span x 250 to 750, so the width is
    /// 500 + 0; the height is 0 + 80; the pivot is at y 250 + 10 = 260, so the bottom edge is 260 −
    /// 40 = 220.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchor min, anchor max, size delta, pivot, anchored position → world rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0.5f, 0.5f), new(0, 0), new Rect(450, 225, 100, 50) },
        { new(0, 0), new(1, 1), new(-100, -50), new(0.5f, 0.5f), new(0, 0), new Rect(50, 25, 900, 450) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 80), new(0.5f, 0.5f), new(0, 10), new Rect(250, 220, 500, 80) },
        { new(1, 1), new(1, 1), new(200, 100), new(1, 1), new(-10, -20), new Rect(790, 380, 200, 100) },
        { new(0, 0), new(0, 1), new(300, 0), new(0, 0.5f), new(5, 0), new Rect(5, 0, 300, 500) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_size_and_pivot_place_the_rectangle(Vector2 min, Vector2 max, Vector2 sizeDelta, Vector2 pivot, Vector2 anchored, Rect expected)
    {
        var rt = Child(min, max, sizeDelta, pivot, anchored);
        Assert.Equal(expected.Size, rt.Size);
        Assert.Equal(expected, rt.WorldRect);
        // The rectangle is relative to the pivot.
        Assert.Equal(-pivot * expected.Size, rt.Rect.Min);
    }

    [Fact]
    public void Stretch_with_margins_fills_the_parent_less_the_margins()
    {
        // The child starts as a zero-sized point at the bottom-left, so Stretch has to set the
        // anchors as well. The far corner is (1000 − 30, 500 − 40).
        var rt = Child(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(Rect.FromMinMax(new Vector2(10, 20), new Vector2(970, 460)), rt.WorldRect);
    }

    [Fact]
    public void Offsets_move_one_corner_and_keep_the_other()
    {
        // An off-centre pivot makes the test stricter: moving one corner changes the size, and the
        // anchored position must then shift by a share that depends on the pivot.
        var rt = Child(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.25f, 0.75f));
        rt.OffsetMin = new Vector2(7, 7);
        rt.OffsetMax = new Vector2(-7, -7);
        Assert.Equal(Rect.FromMinMax(new Vector2(7, 7), new Vector2(993, 493)), rt.WorldRect);
        Assert.Equal(new Vector2(7, 7), rt.OffsetMin);
        rt.OffsetMin = new Vector2(100, 7);
        Assert.Equal(Rect.FromMinMax(new Vector2(100, 7), new Vector2(993, 493)), rt.WorldRect);
        Assert.Equal(new Vector2(-7, -7), rt.OffsetMax);
    }

    [Fact]
    public void Resizing_the_parent_moves_and_resizes_anchored_children()
    {
        var stretched = Child(Vector2.Zero, Vector2.One, new Vector2(-20, -20));
        var corner = Child(Vector2.One, Vector2.One, new Vector2(100, 100), pivot: Vector2.One);
        // Both results are read and dropped, so that anything computed for the old parent size
        // exists before the resize and would show up as stale below.
        _ = stretched.WorldRect;
        _ = corner.Position;

        _parent.SizeDelta = new Vector2(600, 800);

        Assert.Equal(new Rect(10, 10, 580, 780), stretched.WorldRect);
        Assert.Equal(new Vector3(600, 800, 0), corner.Position);
    }

    [Fact]
    public void Set_size_keeps_the_anchors()
    {
        var rt = Child(new Vector2(0.25f, 0), new Vector2(0.75f, 1), Vector2.Zero);
        // The anchors span 500 × 500, so a size of 300 × 200 needs a size delta of (300 − 500, 200
        // − 500).
        rt.SetSize(new Vector2(300, 200));
        Assert.Equal(new Vector2(300, 200), rt.Size);
        Assert.Equal(new Vector2(-200, -300), rt.SizeDelta);
        Assert.Equal(new Vector2(0.25f, 0), rt.AnchorMin);
    }

    [Fact]
    public void Setting_the_local_position_sets_the_anchored_position()
    {
        var rt = Child(new Vector2(1, 0), new Vector2(1, 0), new Vector2(10, 10));
        // The anchor point is (1000, 0), so local (900, 100) is (−100, 100) away from it.
        rt.LocalPosition = new Vector3(900, 100, 0);
        Assert.Equal(new Vector2(-100, 100), rt.AnchoredPosition);
        Assert.Equal(new Vector3(900, 100, 0), rt.Position);
    }

    [Fact]
    public void World_corners_follow_a_scaled_and_rotated_parent()
    {
        _parent.LocalScale = new Vector3(2, 2, 1);
        _parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var rt = Child(Vector2.Zero, Vector2.Zero, new Vector2(10, 20), pivot: Vector2.Zero);
        // Doubling and then turning by 90° maps (x, y) to (−2y, 2x), so the local corner (10, 20)
        // lands at (−40, 20). The corners run bottom-left, top-left, top-right, bottom-right in
        // local terms, while WorldRect is the upright box around them.
        var c = rt.GetWorldCorners();
        static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");
        Near(new Vector3(0, 0, 0), c[0]);
        Near(new Vector3(-40, 0, 0), c[1]);
        Near(new Vector3(-40, 20, 0), c[2]);
        Near(new Vector3(0, 20, 0), c[3]);
        Near(new Vector3(-40, 0, 0), new Vector3(rt.WorldRect.Min, 0));
        Near(new Vector3(0, 20, 0), new Vector3(rt.WorldRect.Max, 0));
    }

    [Fact]
    public void A_canvas_is_the_reference_rectangle_at_the_origin()
    {
        var canvas = new SceneObject("Canvas", isInterface: true);
        // No size is set here: the 1125 × 2001 comes from adding the Canvas.
        canvas.AddComponent<Canvas>();
        Assert.Equal(new Rect(0, 0, 1125, 2001), canvas.RectTransform.WorldRect);
    }
}
