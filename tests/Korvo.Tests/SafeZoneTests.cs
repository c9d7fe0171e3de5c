/*
 * Checks how interface panels and canvases adapt to the screen by driving a headless host and
 * reading back anchors, scales and offsets. A test usually registers the recording bridge, sizes
 * the window, builds a small canvas tree and steps the host so that components start; it then
 * reports insets or resizes again. The order matters: the inset listener comes into being only if
 * the bridge is already registered when a panel starts. The listener and the last accepted safe
 * area are static on SafeZoneBounds, so panels share them. Resizes take effect without a step,
 * except where a component does its work in its update.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>
/// The safe-area components on a headless screen whose size the tests set: panels anchored to
/// the insets the platform reports, the canvas scale by match mode, the scale to the reference
/// ratio, and what a new or empty (minimised) window size does to each.
/// </summary>
public sealed class SafeZoneTests : KorvoTestBase
{
    /// <summary>
    /// Expected values in the tables are rounded to four or five decimals, so the tolerance must
    /// absorb that rounding. It is still tight enough to tell 540/1125 = 0.48 from 960/2001 =
    /// 0.47976, which decides whether width or height was matched.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private readonly RecordingDeviceBridge _bridge = new();

    /// <summary>
    /// Adds no scaler, so tests that need one add it themselves, and the test without a scaler can
    /// rely on there being none.
    /// </summary>
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas", isInterface: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Stretching happens after parenting because the anchors refer to the parent's rectangle.
    /// Keeping local values on SetParent stops the parent's position or scale from being
    /// compensated for in the child.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.RectTransform.Stretch();
        return o;
    }

    /// <summary>A full-screen panel under a canvas that keeps itself inside the safe area, started.</summary>
    private SafeZoneBounds Panel(string name = "Panel")
    {
        // The component is added before the step because the step is what starts it. On return the
        // panel has already applied its first safe area and, if a bridge is registered, the
        // listener exists.
        var bounds = Child(Canvas(), name).AddComponent<SafeZoneBounds>();
        Host.Step();
        return bounds;
    }

    /// <summary>
    /// Call this before Panel: a panel started with no bridge creates no listener, and later
    /// reports would then reach nobody.
    /// </summary>
    private void WithBridge() => Runtime.Platform.Register<IDeviceBridge>(_bridge);

    /// <summary>
    /// A NaN component makes the distance NaN, and a comparison with NaN is false, so anchors that
    /// are not finite fail here too.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Insets are "x y width height" in pixels, and the anchors are the edges divided by the window
    /// size. For "0 102 1125 2232" on 1125 × 2436, the lower edge is 102 / 2436 = 0.0419 and the
    /// upper edge is (102 + 2232) / 2436 = 0.9581.
    /// </summary>
    [Theory]
    // No insets: the whole screen.
    [InlineData(1125, 2436, null, 0f, 0f, 1f, 1f)]
    // A notched portrait phone.
    [InlineData(1125, 2436, "0 102 1125 2232", 0f, 0.0419f, 1f, 0.9581f)]
    // The same phone lying down: the notch and the rounded corners at the sides.
    [InlineData(2436, 1125, "132 63 2172 1062", 0.0542f, 0.056f, 0.9458f, 1f)]
    // Blanks around and between the numbers; fractions of a pixel.
    [InlineData(1125, 2436, "  0  102.5 1125 2232 ", 0f, 0.04208f, 1f, 0.95833f)]
    public void A_listening_panel_is_anchored_to_the_reported_safe_area(int width, int height, string? insets,
        float minX, float minY, float maxX, float maxY)
    {
        WithBridge();
        Host.Resize(width, height);
        var panel = Panel();
        // Reported after the panel has started, so the anchors must come from the listener passing
        // the report on. With null there is no report and the anchors of the first step stand.
        if (insets is not null) _bridge.ReportSafeAreaInsets(insets);

        AssertNear(new Vector2(minX, minY), panel.RectTransform.AnchorMin);
        AssertNear(new Vector2(maxX, maxY), panel.RectTransform.AnchorMax);
        Assert.Contains(LogLines.Entries, e => e.Message.StartsWith("[SafeZone] Applying Safe Area to: Panel. (x:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The half pixel is what makes the culture matter: German uses the dot to group digits, so a
    /// culture-bound parse could turn 102.5 into 1025, and French has the comma as its decimal
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Insets_read_the_same_under_any_language_of_the_device(string cultureName)
    {
        // The current culture outlives the test on its thread, so it is put back in the finally
        // block even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(cultureName);
            WithBridge();
            Host.Resize(1125, 2436);
            var panel = Panel();
            _bridge.ReportSafeAreaInsets("0 102.5 1125 2232");

            // Both the panel's own copy and the shared static one are compared, exactly and not
            // within the tolerance, since 102.5 has an exact float form.
            Assert.Equal(new Rect(0, 102.5f, 1125, 2232), panel.lastSafeArea);
            Assert.Equal(new Rect(0, 102.5f, 1125, 2232), SafeZoneBounds.cachedSafeArea);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Four finite numbers with a decimal point are required. The cases break that by count, by
    /// emptiness, by text that is no number, by a comma, and by NaN or Infinity, which a float
    /// parser accepts and which therefore need a check of their own.
    /// </summary>
    [Theory]
    [InlineData("0 102 1125")]
    [InlineData("0 102 1125 2232 40")]
    [InlineData("")]
    [InlineData("zero 102 1125 2232")]
    // A decimal comma is the device's language, not the platform's format.
    [InlineData("0 102,5 1125 2232")]
    // Numbers that are not finite would give anchors that are not either.
    [InlineData("0 NaN 1125 2232")]
    [InlineData("0 102 Infinity 2232")]
    public void Invalid_insets_are_an_error_and_leave_every_panel_as_it_was(string insets)
    {
        WithBridge();
        Host.Resize(1125, 2436);
        var first = Panel("First");
        var second = Panel("Second");
        // A valid report first moves both panels away from the full screen. Without it, a bad
        // report that reset the anchors to the whole screen would look the same as one that was
        // ignored.
        _bridge.ReportSafeAreaInsets("0 102 1125 2232");
        var anchors = (first.RectTransform.AnchorMin, first.RectTransform.AnchorMax);

        _bridge.ReportSafeAreaInsets(insets);

        Assert.Contains("[SafeZone] Received invalid inset values from iOS", Lines(LogType.Error));
        Assert.Equal(anchors, (first.RectTransform.AnchorMin, first.RectTransform.AnchorMax));
        Assert.Equal(anchors, (second.RectTransform.AnchorMin, second.RectTransform.AnchorMax));
        Assert.Equal(new Rect(0, 102, 1125, 2232), SafeZoneBounds.cachedSafeArea);
    }

    /// <summary>
    /// Two panels start one after the other; the second must find the static instance and reuse it,
    /// which the single log line confirms. The listener has to survive scene loads because panels
    /// of later scenes depend on the same one.
    /// </summary>
    [Fact]
    public void Panels_share_one_listener_which_lasts_as_long_as_its_runtime()
    {
        WithBridge();
        var first = Panel("First");
        var second = Panel("Second");

        var listeners = Runtime.Scene.FindObjectsOfType<SafeZoneListener>();
        Assert.Single(listeners);
        Assert.Same(SafeZoneBounds.listenerInstance, listeners[0]);
        Assert.Equal("SAFE_AREA_LISTENER", listeners[0].Name);
        Assert.True(listeners[0].SceneObject.SurvivesSceneLoad);
        Assert.Single(Lines(LogType.Log), l => l == "[SafeZone] Safe area listener created");

        // A destroyed panel hears no more; the others still do.
        SceneObject.Destroy(first.SceneObject);
        // On the default 540 × 960 screen this gives a lower anchor of 96 / 960 = 0.1.
        _bridge.ReportSafeAreaInsets("0 96 540 768");
        AssertNear(new Vector2(0, 0.1f), second.RectTransform.AnchorMin);
        Assert.Empty(Lines(LogType.Exception));
    }

    [Fact]
    public void Without_a_device_plug_in_no_listener_is_made_and_the_panel_covers_the_screen()
    {
        var panel = Panel();
        Assert.Null(SafeZoneBounds.listenerInstance);
        Assert.Empty(Runtime.Scene.FindObjectsOfType<SafeZoneListener>());
        Assert.Equal(new Rect(0, 0, 540, 960), panel.lastSafeArea);
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.RectTransform.AnchorMin, panel.RectTransform.AnchorMax));
        Assert.False(SafeZoneBounds.IsIphoneX);
    }

    /// <summary>
    /// Reported insets belong to the window size they were reported for, so a new size discards
    /// them and falls back to the full rectangle until the next report.
    /// </summary>
    [Fact]
    public void A_new_window_size_gives_the_panels_the_whole_window_and_a_minimised_one_changes_nothing()
    {
        WithBridge();
        var panel = Panel();
        _bridge.ReportSafeAreaInsets("0 96 540 768");

        // Anchors are quotients by the window size, so an empty window would divide by zero. The
        // earlier anchors, 0.1 and (96 + 768) / 960 = 0.9, must remain.
        Host.Resize(0, 0);
        AssertNear(new Vector2(0, 0.1f), panel.RectTransform.AnchorMin);
        AssertNear(new Vector2(1, 0.9f), panel.RectTransform.AnchorMax);

        Host.Resize(900, 900);
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.RectTransform.AnchorMin, panel.RectTransform.AnchorMax));
        Assert.Equal(new Rect(0, 0, 900, 900), panel.lastSafeArea);
    }

    /// <summary>
    /// The factor is the screen's aspect over the reference's, capped at 1. For 1080 × 2340 that is
    /// 0.46154 / 0.56222 = 0.8209; for 1600 × 900 the quotient is above 1, so the content keeps its
    /// size. Depth is left at 1.
    /// </summary>
    [Theory]
    // The reference (1125 × 2001, aspect 0.5622) on a screen a little wider keeps its scale.
    [InlineData(1125f, 2001f, 1080, 1920, 1f)]
    [InlineData(1125f, 2001f, 1080, 2340, 0.8209f)]
    [InlineData(1125f, 2001f, 1125, 2001, 1f)]
    [InlineData(1125f, 2001f, 1600, 900, 1f)]
    [InlineData(1080f, 1920f, 540, 1170, 0.8205f)]
    public void Content_for_the_reference_ratio_shrinks_on_narrower_screens(float refX, float refY, int width, int height, float k)
    {
        Host.Resize(width, height);
        var content = Child(Canvas(), "Content").AddComponent<SafeZoneScaleToRatio>();
        // Set before the step, because the component first computes its scale when the step starts
        // it.
        content.referenceResolution = new Vector2(refX, refY);
        Host.Step();

        AssertNear(k, content.Transform.LocalScale.X);
        AssertNear(k, content.Transform.LocalScale.Y);
        Assert.Equal(1f, content.Transform.LocalScale.Z);
    }

    /// <summary>
    /// No reference is set, so this also pins the default: 0.8209 at 1080 × 2340 is the result for
    /// 1125 × 2001. The final resize shows that the scale goes back up to 1 and does not build on
    /// the previous factor.
    /// </summary>
    [Fact]
    public void The_scale_to_the_ratio_follows_the_window_but_not_a_minimised_one()
    {
        var content = Child(Canvas(), "Content").AddComponent<SafeZoneScaleToRatio>();
        Host.Step();
        Assert.Equal(Vector3.One, content.Transform.LocalScale);

        Host.Resize(1080, 2340);
        AssertNear(0.8209f, content.Transform.LocalScale.X);
        Host.Resize(0, 0);
        AssertNear(0.8209f, content.Transform.LocalScale.X);
        Assert.True(float.IsFinite(content.Transform.LocalScale.Y));
        Host.Resize(1600, 900);
        Assert.Equal(Vector3.One, content.Transform.LocalScale);
    }

    /// <summary>
    /// Width and height each give a quotient by the reference. Expand takes the smaller, Shrink the
    /// larger. The weighted blend works on base-2 logarithms: for 2250 × 2001 the quotients are 2
    /// and 1, and a weight of 0.5 gives 2^0.5 = 1.41421. With aspect matching on, the weight is
    /// overridden, so weight 1 at 400 × 960 still yields 400 / 1125 = 0.35556. An undefined mode
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, true, 0f, 1080f, 1920f, 1080, 1920, 1f)]
    // Matching the aspect: a window wider than the reference matches its height, a narrower one its width.
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, true, 0f, 1125f, 2001f, 540, 960, 0.47976f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, true, 0f, 1125f, 2001f, 1600, 900, 0.44978f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, true, 1f, 1125f, 2001f, 400, 960, 0.35556f)]
    // Without it, the scaler's own weight blends the two on a log scale.
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, false, 0f, 1125f, 2001f, 1600, 900, 1.42222f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, false, 1f, 1125f, 2001f, 1600, 900, 0.44978f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, false, 0.5f, 1125f, 2001f, 2250, 2001, 1.41421f)]
    [InlineData(ScreenMatchMode.Expand, true, 0f, 1125f, 2001f, 1600, 900, 0.44978f)]
    [InlineData(ScreenMatchMode.Shrink, true, 0f, 1125f, 2001f, 1600, 900, 1.42222f)]
    [InlineData((ScreenMatchMode)7, true, 0f, 1125f, 2001f, 1600, 900, 0f)]
    public void The_canvas_scale_factor_by_match_mode(ScreenMatchMode mode, bool matchAspect, float weight, float refX, float refY,
        int width, int height, float factor)
    {
        Host.Resize(width, height);
        var o = new SceneObject("Canvas", isInterface: true);
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<SafeZoneCanvasScaler>();
        scaler.scaleToMatchAspectRatio = matchAspect;
        scaler.MatchWidthOrHeight = weight;
        scaler.ReferencePixelsPerUnit = 64f;
        scaler.ReferenceResolution = new Vector2(refX, refY);
        // The assertions follow without a step or a resize, so the canvas must be up to date as
        // soon as the last property is assigned.
        scaler.MatchMode = mode;

        AssertNear(factor, canvas.ScaleFactor);
        Assert.Same(canvas, scaler.canvas);
        Assert.Equal(64f, canvas.ReferencePixelsPerUnit);
    }

    [Fact]
    public void The_canvas_scale_follows_the_window_and_places_the_interface_but_a_minimised_window_keeps_it()
    {
        var o = new SceneObject("Canvas", isInterface: true);
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<SafeZoneCanvasScaler>();
        // Adding the component is enough to scale the canvas. The value is 960 / 2001, so the
        // defaults are the 1125 × 2001 reference with aspect matching.
        AssertNear(0.47976f, canvas.ScaleFactor);

        Host.Resize(1600, 900);
        AssertNear(900f / 2001f, canvas.ScaleFactor);
        // The viewport has to take over the canvas scale, otherwise the interface would be drawn
        // at another size than it is laid out for. Here the canvas is about 506 pixels wide, which
        // leaves an offset of about 547 on the left.
        AssertNear(900f / 2001f, Host.Viewport.Scale);
        // Centred: as much background left of the canvas as right of it.
        AssertNear((1600f - 1125f * 900f / 2001f) / 2f, Host.Viewport.Offset.X);

        Host.Resize(0, 0);
        AssertNear(900f / 2001f, canvas.ScaleFactor);
        Assert.True(float.IsFinite(Host.Viewport.Scale) && float.IsFinite(Host.Viewport.Offset.X));
    }

    [Fact]
    public void A_canvas_for_another_display_scales_by_that_display()
    {
        Runtime.Screen.SetOtherDisplays((2250, 4002));
        var o = new SceneObject("Canvas", isInterface: true);
        var canvas = o.AddComponent<Canvas>();
        // Set before the scaler is added, because the scaler reads the target as soon as it is
        // attached. Index 1 is the first of the other displays; 2250 / 1125 and 4002 / 2001 both
        // give 2.
        canvas.TargetDisplay = 1;
        o.AddComponent<SafeZoneCanvasScaler>();
        AssertNear(2f, canvas.ScaleFactor);

        // A display that is not there: the safe area decides, at the next size the window reports.
        canvas.TargetDisplay = 2;
        Host.Resize(1125, 2001);
        AssertNear(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void A_safe_zone_ignore_sets_no_offset_with_the_whole_screen_then_rests_until_the_window_changes()
    {
        WithBridge();
        var panel = Panel();
        _bridge.ReportSafeAreaInsets("0 96 540 768");
        var edgeToEdge = Child(panel.SceneObject, "Background");
        // A nonzero offset is planted so that the zero written by the component can be seen.
        edgeToEdge.RectTransform.SizeDelta = new Vector2(40, 40);
        var ignore = edgeToEdge.AddComponent<SafeZoneIgnore>();

        Host.Step();
        Assert.False(ignore.Enabled);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (edgeToEdge.RectTransform.SizeDelta, edgeToEdge.RectTransform.AnchoredPosition));

        // Planted again while the component is disabled: if it were still running, the next step
        // would wipe this value.
        edgeToEdge.RectTransform.SizeDelta = new Vector2(40, 40);
        Host.Step();
        Assert.Equal(new Vector2(40, 40), edgeToEdge.RectTransform.SizeDelta);

        Host.Resize(0, 0);
        Host.Step();
        Assert.Equal(new Vector2(40, 40), edgeToEdge.RectTransform.SizeDelta);
        Assert.False(ignore.Enabled);

        // The resize itself enables the component again, before any step; the step after it does
        // the work and puts it back to rest.
        Host.Resize(900, 900);
        Assert.True(ignore.Enabled);
        Host.Step();
        Assert.False(ignore.Enabled);
        Assert.Equal(Vector2.Zero, edgeToEdge.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The result is the reciprocal per axis: a canvas at (2, 4, 1) gives (0.5, 0.25, 1), whatever
    /// scale the child had before. One zero axis is enough to keep the child's whole scale of 3,
    /// not just that axis.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1f, 0.5f, 0.25f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 2f, 2f, 2f)]
    // Scaled to nothing: there is no reciprocal, so the child keeps its scale.
    [InlineData(0f, 1f, 1f, 3f, 3f, 3f)]
    public void A_canvas_scale_ignore_cancels_the_scale_of_the_canvas_scaler_above_it(float sx, float sy, float sz,
        float ex, float ey, float ez)
    {
        var canvas = Canvas();
        canvas.AddComponent<CanvasScaler>();
        canvas.Transform.LocalScale = new Vector3(sx, sy, sz);
        // The extra level means the scaler must be searched for up the chain of parents, not only
        // on the direct parent.
        var middle = Child(canvas, "Middle");
        // Created inactive so that parent and scale are in place before the component wakes;
        // SetActive then triggers it, and no step is needed.
        var child = SceneObject.CreateInactive("Child", isInterface: true);
        child.Transform.SetParent(middle.Transform, worldPositionStays: false);
        child.Transform.LocalScale = new Vector3(3f);
        child.AddComponent<CanvasScaleIgnore>();
        child.SetActive(true);

        AssertNear(new Vector2(ex, ey), new Vector2(child.Transform.LocalScale.X, child.Transform.LocalScale.Y));
        AssertNear(ez, child.Transform.LocalScale.Z);
    }

    /// <summary>
    /// The parent has a Canvas but no CanvasScaler, so this also shows that a canvas alone is not
    /// enough to trigger the change.
    /// </summary>
    [Fact]
    public void A_canvas_scale_ignore_without_a_scaler_above_does_nothing()
    {
        var child = SceneObject.CreateInactive("Child", isInterface: true);
        child.Transform.SetParent(Canvas().Transform, worldPositionStays: false);
        child.Transform.LocalScale = new Vector3(3f);
        child.AddComponent<CanvasScaleIgnore>();
        child.SetActive(true);
        Assert.Equal(new Vector3(3f), child.Transform.LocalScale);
    }
}
