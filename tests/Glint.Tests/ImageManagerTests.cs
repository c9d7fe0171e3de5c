/*
 * Checks how a puzzle's dots are laid out, chosen, grown, counted and coloured. A Display helper
 * loads a puzzle into a manager that takes its dots from the world's pool; the tests then start
 * reveals and let simulated time run. Two counters move at different moments: DotsLeft falls when
 * dots are chosen, while RevealedDots rises at once for the starting reveal but only after growth
 * for a timed phase. Most timing checks rest on this difference, so the length of each RunFor
 * matters.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The dot picture: layout, the starting reveal, phases, the win reveal and their counters.</summary>
public class ImageManagerTests
{
    /// <summary>
    /// Makes a display with its dots hidden. The container and pool are set before loading, because
    /// loading takes dots from the pool and fits them to the container.
    /// </summary>
    private static GlintImageManager Display(SpineWorld world, int dots, int columns = 0)
    {
        var d = new SceneObject("Holder").AddComponent<GlintImageManager>();
        d.container = world.PictureArea;
        d.dotPool = world.Manager.dotPool;
        d.LoadFromPuzzleImageData(SpineWorld.Puzzle(3, "x", dots, columns));
        d.HideAllDotsImmediately();
        return d;
    }

    [Theory]
    [InlineData(200, 0.35f, 70)]
    [InlineData(201, 0.03f, 7)]
    [InlineData(100, 0.2f, 20)]
    [InlineData(3, 0.05f, 1)]
    [InlineData(10, 0f, 0)]
    [InlineData(10, 1f, 10)]
    public void The_starting_reveal_shows_the_fraction_rounded_up_and_counts_it_at_once(int dots, float fraction, int shown)
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, dots);
        Assert.Equal(0, SpineWorld.ShownDots(d));

        // The count is rounded up: 201 × 0.03 = 6.03 gives 7 and 3 × 0.05 = 0.15 gives 1, while an
        // exact 100 × 0.2 stays 20 and a zero fraction shows nothing.
        d.RevealPercentageOfDots(fraction);

        Assert.Equal(shown, d.RevealedDots);
        Assert.Equal(dots - shown, d.DotsLeft);
        // The counters are already final, but the dots themselves need this time to reach full
        // size.
        world.RunFor(0.4);
        Assert.Equal(shown, SpineWorld.ShownDots(d));
        // Exact equality is meant: a finished dot must land on its own starting scale and not
        // merely near it.
        foreach (var i in SpineWorld.ChosenDots(d)) Assert.Equal(d.startScale[i], d.transforms[i].LocalScale);
        Assert.Equal(shown, d.RevealedDots);
    }

    [Fact]
    public void A_phase_starts_its_dots_spaced_by_the_hidden_count_and_counts_each_when_it_has_grown()
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, 200);
        d.RevealPercentageOfDots(0.35f);
        world.RunFor(0.4);

        // The fraction is of all 200 dots, not of the 130 still hidden, so 40 are chosen and 130 −
        // 40 = 90 are left. None of them counts as revealed yet.
        d.RevealPercentageOfDotsOverTime(0.2f, 0.75f);
        Assert.Equal(90, d.DotsLeft);
        Assert.Equal(70, d.RevealedDots);

        // 40 dots, 0.75 ÷ 130 s apart: about 18 have started after 0.1 s (not 28 as with 200, nor 6 as with 40).
        world.RunFor(0.1);
        Assert.InRange(SpineWorld.ShownDots(d) - 70, 15, 21);
        Assert.Equal(70, d.RevealedDots);

        // The last starts at 39 × 0.75 ÷ 130 = 0.225 s and has grown by 0.575 s.
        world.RunFor(0.4);
        // At 0.5 s the dots that started within the first 0.15 s have finished their 0.35 s of
        // growth. That is about 27 of the 40, so the count is between its two ends.
        Assert.InRange(d.RevealedDots, 71, 109);
        world.RunFor(0.15);
        Assert.Equal(110, d.RevealedDots);
    }

    [Fact]
    public void A_phase_reveals_no_more_than_remain()
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, 100);
        d.RevealPercentageOfDots(0.9f);
        // Half of 100 would be 50, but 10 remain, so the phase takes those 10.
        d.RevealPercentageOfDotsOverTime(0.5f, 0.75f);
        Assert.Equal(0, d.DotsLeft);
        // Ten dots start 0.75 ÷ 10 = 0.075 s apart, so the last starts at 0.675 s and is
        // full-grown at about 1.025 s, within this run.
        world.RunFor(1.2);
        Assert.Equal(100, d.RevealedDots);

        // With nothing left to choose, neither a further phase nor a single random dot may raise
        // the count past the total.
        d.RevealPercentageOfDotsOverTime(0.5f, 0.75f);
        d.RevealRandomDot(true);
        world.RunFor(1.2);
        Assert.Equal(100, d.RevealedDots);
    }

    [Fact]
    public void The_same_puzzle_opened_twice_shows_the_same_starting_dots()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        var m = world.Manager;
        m.OpenVariantControl();

        m.PlaySaga();
        var first = SpineWorld.ChosenDots(world.Display);
        m.CurrentGameState = GameState.HomeScreen;
        // Draws a number from the shared generator and drops it. If the starting dots came from
        // that generator, the second opening would now choose differently.
        world.Runtime.Random.Range(0, 1000);
        world.RunFor(0.3);
        m.PlaySaga();
        var second = SpineWorld.ChosenDots(world.Display);

        Assert.Equal(35, first.Count);
        Assert.Equal(first, second);
        // Chosen at random over the whole record list, not in record order.
        Assert.NotEqual(Enumerable.Range(0, 35), first);
        Assert.Contains(first, i => i >= 65);
    }

    [Fact]
    public void The_win_reveal_grows_every_dot_and_counts_each_again()
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, 200);
        d.RevealPercentageOfDots(0.35f);
        d.RevealPercentageOfDotsOverTime(0.2f, 0.75f);
        // At 0.1 s some of the phase's dots have started but none has finished growing, so the
        // count is still 70 when the win reveal begins.
        world.RunFor(0.1);

        d.RevealAllDotsImmediately();
        world.RunFor(0.4);

        // The phase in progress was cancelled: its dots count only through the win reveal.
        Assert.Equal(270, d.RevealedDots);
        // The win reveal adds 200 to the 70 already counted but chooses nothing, so this stays at
        // 200 − 70 − 40 = 90.
        Assert.Equal(90, d.DotsLeft);
        Assert.Equal(200, SpineWorld.ShownDots(d));
        for (var i = 0; i < d.TotalDots; i++) Assert.Equal(d.startScale[i], d.transforms[i].LocalScale);
    }

    [Fact]
    public void A_cancelled_reveal_stops_where_it_is_and_does_not_count()
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, 100);
        // All 100 dots are chosen and start 0.0075 s apart. After 0.2 s about 27 are visible, and
        // none has had the 0.35 s it needs to be counted.
        d.RevealPercentageOfDotsOverTime(1f, 0.75f);
        world.RunFor(0.2);

        d.CancelAllAnimations();
        var shown = SpineWorld.ShownDots(d);
        world.RunFor(1.5);

        // No queued growth may survive the cancel, and the long run before this would have exposed
        // any that did.
        Assert.Empty(d.commands);
        Assert.Equal(0, d.RevealedDots);
        Assert.Equal(shown, SpineWorld.ShownDots(d));
        // Guards the test itself: had no dot or all of them been showing, an unchanged number
        // would prove nothing about stopping midway.
        Assert.InRange(shown, 1, 99);
    }

    [Fact]
    public void Colours_left_are_those_of_the_dots_not_yet_chosen_or_all_once_every_dot_was()
    {
        using var world = new SpineWorld().Start();
        var d = Display(world, 10);
        Color ColourOf(int i) => d.transforms[i].SceneObject.GetComponent<SpriteRenderer>()!.Color;

        d.RevealPercentageOfDots(0.5f);
        // randomInts holds the indexes not yet chosen, and ColorsLeft follows its order, repeated
        // colours included.
        Assert.Equal(d.randomInts.Select(ColourOf), d.ColorsLeft);
        Assert.Equal(5, d.ColorsLeft.Count);

        // Asks for ten dots when five remain, which empties the list. The colours then fall back
        // to all ten dots in record order.
        d.RevealPercentageOfDots(1f);
        Assert.Equal(Enumerable.Range(0, 10).Select(ColourOf), d.ColorsLeft);
    }

    [Theory]
    // A wide picture in a tall area fits the width; a tall one in a wide area the height.
    [InlineData(20, 5, 800, 1600, 80, 20)]
    [InlineData(5, 20, 1600, 800, 20, 80)]
    // Wider than the area's own shape: fits the width; less wide: fits the height.
    [InlineData(40, 10, 1600, 800, 160, 40)]
    [InlineData(15, 10, 1600, 800, 120, 80)]
    [InlineData(10, 10, 800, 1600, 80, 80)]
    public void The_layout_fits_the_picture_into_the_area(int columns, int rows, float areaW, float areaH, float width, float height)
    {
        using var world = new SpineWorld().Start();
        // The area is resized before the display is made, since the fit is worked out on loading.
        // Ten canvas units make one world unit here, so an 800 by 1600 area offers 80 by 160.
        world.PictureArea.RectTransform.SizeDelta = new Vector2(areaW, areaH);

        var d = Display(world, columns * rows, columns);

        var (minX, maxX, minY, maxY) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        for (var i = 0; i < d.TotalDots; i++)
        {
            var p = d.transforms[i].LocalPosition;
            // The picture is measured to the outer edges of its dots. With 20 columns in a width
            // of 80 a dot is 4 wide, so the centres span 76 and half a dot on each side makes up
            // the rest.
            var half = d.startScale[i].X / 2f;
            minX = MathF.Min(minX, p.X - half);
            maxX = MathF.Max(maxX, p.X + half);
            minY = MathF.Min(minY, p.Y - half);
            maxY = MathF.Max(maxY, p.Y + half);
        }
        Assert.Equal(width, maxX - minX, 3);
        Assert.Equal(height, maxY - minY, 3);
        // The middle of the picture must be the display's own origin, as the position checks below
        // look at the display and not at its dots.
        Assert.Equal(0f, (minX + maxX) / 2f, 3);
        Assert.Equal(0f, (minY + maxY) / 2f, 3);
        // The display sits at the height of the area's centre, seen through the camera.
        Assert.Equal(SpineWorld.PictureCentre.Y, world.Runtime.Camera.WorldToCanvas(d.Transform.Position).Y, 2);
        Assert.Equal(0f, d.Transform.Position.X, 3);
        Assert.Equal(columns * rows, d.Transform.ChildCount);
    }

    [Theory]
    [InlineData("#FFFFFF", true)]  // white
    [InlineData("#E6E6E6", true)]  // white as the content build tones it down
    [InlineData("#C2C2C2", true)]  // light grey
    [InlineData("#E6D9B0", true)]  // cream
    [InlineData("#E9C53A", true)]  // bright yellow
    [InlineData("#FAF7F0", true)]  // the background itself
    [InlineData("#E8B538", false)] // gold reads by its colour
    [InlineData("#7FCC2D", false)] // grass green
    [InlineData("#969696", false)] // mid grey
    [InlineData("#2B2B33", false)]
    public void A_dot_is_pale_when_it_has_too_little_contrast_with_the_background(string hex, bool pale)
    {
        Assert.Equal(pale, PaleDots.IsPale(Color.FromHex(hex)));
        // A colour against itself has a contrast of 1, the lowest the ratio can go, which fixes
        // the scale that paleness is judged on.
        Assert.Equal(1f, PaleDots.Contrast(PaleDots.Background), 4);
    }

    [Fact]
    public void Pale_dots_are_drawn_outlined_and_a_pooled_dot_drawn_again_in_a_dark_colour_is_plain()
    {
        using var world = new SpineWorld().Start();
        var pale = new[] { Color.FromHex("#E6E6E6"), Color.FromHex("#E6D9B0"), Color.FromHex("#E9C53A") };
        var dark = new[] { Color.FromHex("#7D7D7D"), Color.FromHex("#E4572E"), Color.FromHex("#2B2B33") };
        SpriteRenderer Dot(GlintImageManager d, int i) => d.transforms[i].SceneObject.GetComponent<SpriteRenderer>()!;

        var first = Display(world, pale.Concat(dark).ToArray());
        for (var i = 0; i < 6; i++) Assert.Same(i < 3 ? Sprite.OutlinedDisc : Sprite.Disc, Dot(first, i).Sprite);

        // Returns the six dots to the pool so that the next display can be handed ones drawn with
        // an outline. Drawing them dark must put the plain disc back.
        world.Manager.dotPool!.DespawnAll();
        var second = Display(world, dark.Concat(dark).ToArray());
        Assert.All(Enumerable.Range(0, 6), i => Assert.Same(Sprite.Disc, Dot(second, i).Sprite));
    }

    /// <summary>
    /// Makes a display with one dot per given colour, in order. The colours are written into the
    /// puzzle's records before loading, as loading is what picks each dot's sprite. The dots are
    /// not hidden here.
    /// </summary>
    private static GlintImageManager Display(SpineWorld world, Color[] colours)
    {
        var data = SpineWorld.Puzzle(4, "y", colours.Length);
        for (var i = 0; i < colours.Length; i++) data.elements[i].color = colours[i];
        var d = new SceneObject("Holder").AddComponent<GlintImageManager>();
        d.container = world.PictureArea;
        d.dotPool = world.Manager.dotPool;
        d.LoadFromPuzzleImageData(data);
        return d;
    }

    [Fact]
    public void A_display_made_over_existing_dots_indexes_its_children()
    {
        using var world = new SpineWorld().Start();
        // The object stays inactive while its children are added, so the component first wakes
        // with all three dots in place and nothing loaded from a puzzle.
        var o = SceneObject.CreateInactive("Placed");
        for (var i = 0; i < 3; i++)
        {
            var dot = new SceneObject("d" + i);
            dot.Transform.SetParent(o.Transform, worldPositionStays: false);
            // Scales of 1, 2 and 3 differ on purpose, so the start scale checked at index 2 can
            // come from no other child.
            dot.Transform.LocalScale = new Vector3(i + 1);
        }
        var d = o.AddComponent<GlintImageManager>();
        o.SetActive(true);

        Assert.Equal(3, d.TotalDots);
        // The indexes stand in child order, as no reveal has drawn from them.
        Assert.Equal([0, 1, 2], d.randomInts);
        Assert.Equal(new Vector3(3), d.startScale[2]);
    }
}
