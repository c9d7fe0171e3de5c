/*
 * Checks the puzzle screen's layout in process, first as arithmetic on `PuzzleLayout.SplitLayout`,
 * then on a whole game run by a `HeadlessHost`. The nested `Game` starts that host, walks the game
 * into a puzzle and gives out the rectangles, dots and taps that the test compares across window
 * sizes. Measures are in canvas units with Y growing upwards, so `YMax` is a top edge. After a
 * resize the host must be stepped before the layout is read.
 */
using System.Numerics;
using Engine;
using Games.Glint;
using Glint.App.Scenes;
using Glint.App.Tests.Support;
using KorvoUtilities;

namespace Glint.App.Tests;

/// <summary>
/// The puzzle screen laid out for the window's shape, without a window: where the split puts the
/// picture and the controls, and a puzzle re-laid out live as the window changes shape, its dots,
/// top bar and pointer hits following, a minimised window changing nothing.
/// </summary>
[Collection(InProcess.Name)]
public sealed class WindowLayoutTests() : AppDataTest("glint-layout-")
{
    /// <summary>
    /// The whole window in canvas units, reaching past the canvas where the shapes differ. At
    /// 1600x900 the scale is the smaller of 1600 / 1125 and 900 / 2001, about 0.45, so the window
    /// is about 3557 by 2001 units.
    /// </summary>
    private static Rect WindowInCanvas(int width, int height) => CanvasViewport.Fit(width, height).WindowInCanvas;

    /// <summary>
    /// Each shape listed is wider than the canvas's 1125 to 2001, so the height is 2001 units
    /// throughout and only the width varies, from 2001 units at 900x900 to 10005 at 2000x400.
    /// </summary>
    [Theory]
    [InlineData(900, 900)]
    [InlineData(1000, 960)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1440)]
    [InlineData(2000, 400)]
    public void The_split_keeps_the_picture_and_the_controls_apart_inside_the_window_and_at_least_their_portrait_size_where_the_width_allows(
        int width, int height)
    {
        var window = WindowInCanvas(width, height);
        var (picture, controls, scale) = PuzzleLayout.SplitLayout(window);

        // In the window's margins, under the top bar, side by side with a gap.
        Assert.True(picture.X >= window.X + Ui.Margin - 0.01f && controls.XMax <= window.XMax - Ui.Margin + 0.01f, $"{picture} {controls} in {window}");
        Assert.True(picture.Y >= window.Y + Ui.Margin - 0.01f && controls.Y >= window.Y + Ui.Margin - 0.01f);
        // Counted down from the window's top: a margin, the bar and another margin. What remains
        // is the highest either half may reach.
        var underBar = window.YMax - Ui.Margin - TopBar.Height - Ui.Margin + 0.01f;
        Assert.True(picture.YMax <= underBar && controls.YMax <= underBar, $"{picture} {controls} under {underBar}");
        Assert.True(controls.X - picture.XMax >= Ui.Margin - 0.01f);
        // Both as large as in portrait, unless the window is too narrow for that: then both shrink alike.
        var pictureScale = picture.Width / GameScene.PictureArea.Width;
        Assert.Equal(scale, controls.Width / PuzzleScreen.ControlsArea.Width, 3);
        // Three margins come off the width: left, right and the gap between the halves. `alike` is
        // the common scale at which both portrait widths just fill the rest; below 1 they cannot
        // both keep their portrait size.
        var alike = (window.Width - 3 * Ui.Margin) / (GameScene.PictureArea.Width + PuzzleScreen.ControlsArea.Width);
        var tallEnough = window.Height - 3 * Ui.Margin - TopBar.Height >= GameScene.PictureArea.Height;
        // With `alike` at 1.6 both halves need a scale of at least 1; with 0.9 both need 0.9, and
        // the next check then wants them equal.
        if (tallEnough) Assert.True(Math.Min(pictureScale, scale) >= Math.Min(1f, alike) - 0.001f, $"{pictureScale} {scale}");
        if (alike < 1f && tallEnough) Assert.Equal(pictureScale, scale, 3);
        Assert.InRange(scale, 0f, PuzzleLayout.MaxControlsScale + 0.001f);
        Assert.Equal(picture.Width, picture.Height);
    }

    /// <summary>
    /// A whole game without a window, already in a puzzle when the constructor returns. It owns the
    /// host: Dispose ends it and then resets `SafeZoneBounds`, whose static state would otherwise
    /// reach the next test.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(string data, int width, int height)
        {
            // The settings are filled before the host is built, so the game starts as for a player
            // who is past the onboarding.
            var settings = new InMemorySettings();
            settings.SetInt("PlayerHasBeenOnboarded", 1);
            settings.SetInt("IsFirstSession", 3);
            Host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions
            {
                Resources = new Resources(Resources.FindContentRoot()),
                Settings = settings,
                DataDirectory = data,
            });
            // The size is set before the scene loads, so the first layout is already made for it.
            Host.Resize(width, height);
            SceneCatalog.RegisterAll(Host.Runtime.Scene);
            Host.Runtime.Scene.Load(GameScene.Name);
            Host.Step();
            Manager = GlintGameManager.Instance!;
            Manager.OpenVariantControl();
            Host.RunFor(0.5);
            // A category not begun opens with its intro, whose button plays too.
            for (var i = 0; i < 2 && Manager.CurrentGameState != GameState.InPuzzle; i++)
            {
                Manager.StartSaga();
                Host.RunFor(0.5);
            }
            // Stops the set-up here if two presses did not reach the puzzle; otherwise later
            // checks would measure the wrong screen.
            Assert.Equal(GameState.InPuzzle, Manager.CurrentGameState);
            // Time for the opening to come to rest, since the dots are measured straight
            // afterwards.
            Host.RunFor(2);
        }

        public HeadlessHost Host { get; }

        public GlintGameManager Manager { get; }

        /// <summary>
        /// The path must name an object in the scene; a null from `Find` throws here.
        /// </summary>
        public Rect WorldRect(string path) => Host.Runtime.Scene.Find(path)!.RectTransform.WorldRect;

        public PuzzleLayout Layout => Host.Runtime.Scene.Find("Screens/Puzzle")!.GetComponent<PuzzleLayout>()!;

        /// <summary>
        /// Worked out anew on each read and copied into a list, so one taken before a resize stays
        /// as it was and can be compared with a fresh one.
        /// </summary>
        public List<Vector2> Dots => Manager.currentImageManger!.transforms
            .Select(t => Host.Runtime.Camera.WorldToCanvas(t.Position)).ToList();

        /// <summary>
        /// The steps after the press and after the release give the game frames in which it sees
        /// the pointer down and then up.
        /// </summary>
        public void Tap(Vector2 canvas)
        {
            Host.Runtime.Input.PressPointer(canvas);
            Host.Step(3);
            Host.Runtime.Input.ReleasePointer(canvas);
            Host.Step(2);
        }

        public void Dispose()
        {
            Host.Dispose();
            SafeZoneBounds.ResetForTests();
        }
    }

    /// <summary>
    /// The slack widens `outer` on every side, and touching the edge counts as inside.
    /// </summary>
    private static void AssertInside(Rect inner, Rect outer, string what, float slack = 0.5f) =>
        Assert.True(inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack,
            $"{what}: {inner} is not inside {outer}");

    /// <summary>
    /// Measures between the outermost dots' positions. The list must not be empty, as Max throws on
    /// none.
    /// </summary>
    private static float Span(List<Vector2> dots) => dots.Max(d => d.X) - dots.Min(d => d.X);

    /// <summary>
    /// Comparing two opposite corners covers place and size at once.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual, string what) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 0.01f && Vector2.Distance(expected.Max, actual.Max) < 0.01f,
            $"{what}: {actual}, expected {expected}");

    [Fact]
    public void A_puzzle_follows_the_window_from_portrait_to_landscape_and_back_and_a_minimised_window_changes_nothing()
    {
        // 540x960 is almost exactly the canvas's shape, so the game begins in the portrait layout.
        using var game = new Game(_data, 540, 960);
        var dots = game.Dots;
        Assert.NotEmpty(dots);
        AssertNear(GameScene.PictureArea, game.WorldRect("Screens/Puzzle/PictureArea"), "the portrait picture");
        var keys = game.Host.Runtime.Scene.FindObjectsOfType<GlintLetterInput>().ToList();
        var portraitKey = keys[0].RectTransform.WorldRect;

        game.Host.Resize(1600, 900);
        game.Host.Step();
        var window = game.Host.Viewport.WindowInCanvas;
        var picture = game.WorldRect("Screens/Puzzle/PictureArea");
        var controls = game.WorldRect("Screens/Puzzle/AnswerArea");
        Assert.True(game.Layout.Split);
        Assert.True(picture.XMax < controls.X, $"the picture {picture} is left of the controls {controls}");
        AssertInside(picture, window, "the picture");
        AssertInside(game.WorldRect("Screens/Puzzle/KeyboardArea"), window, "the keyboard");
        Assert.True(picture.Width > GameScene.PictureArea.Width && controls.Width > PuzzleScreen.RowWidth, "both halves grow in a landscape window");
        // The dots moved and grew with the picture area: every one inside it, the picture as wide a share of it as before.
        var grown = picture.Width / GameScene.PictureArea.Width;
        // A rectangle of no size lets the helper test a point. Dots may overhang the area by 30
        // portrait units, scaled as the picture is, so the same overhang is allowed at both sizes.
        foreach (var dot in game.Dots) AssertInside(Rect.FromCenter(dot, Vector2.Zero), picture, "a dot", slack: 30f * grown);
        Assert.Equal(Span(dots) / GameScene.PictureArea.Width, Span(game.Dots) / picture.Width, 3);
        Assert.Equal(window.Width, game.WorldRect("Screens/Hud/TopBar").Width, 1);
        AssertNear(picture, game.Manager.GetComponent<RenderCache>()!.Area, "the picture's cache");

        // A key is hit where it is now drawn, and only there.
        var key = keys[0];
        var at = key.RectTransform.WorldRect;
        Assert.True(at.Width > portraitKey.Width);
        game.Tap(at.Center);
        // The puzzle is fresh, so the first letter typed lands in the first answer slot.
        Assert.Equal(key.Letter, GlintAnswerHandler.Instance!.answerLetters[0].Text, ignoreCase: true);

        // Minimised, the window has no size: nothing moves, nothing becomes a non-finite number.
        var before = game.Dots;
        game.Host.Resize(0, 0);
        game.Host.Step();
        AssertNear(picture, game.WorldRect("Screens/Puzzle/PictureArea"), "the picture of a minimised window");
        // Exact, where the other checks allow a tolerance: the dots must not be touched at all.
        // This also rules out a NaN, which equals no finite number.
        Assert.Equal(before, game.Dots);

        game.Host.Resize(540, 960);
        game.Host.Step();
        Assert.False(game.Layout.Split);
        AssertNear(GameScene.PictureArea, game.WorldRect("Screens/Puzzle/PictureArea"), "the picture back in portrait");
        AssertNear(portraitKey, key.RectTransform.WorldRect, "the key back in portrait");
        // The bar is back to the canvas's width and not the window's, which at 540x960 is 540 /
        // (960 / 2001), about 1125.6, and would fail at one decimal.
        Assert.Equal(1125f, game.WorldRect("Screens/Hud/TopBar").Width, 1);
        var back = game.Dots;
        for (var i = 0; i < dots.Count; i++) Assert.True(Vector2.Distance(dots[i], back[i]) < 0.01f, $"dot {i} came back to {dots[i]}, not {back[i]}");
    }
}
