/*
 * Checks the colours and outlines the render list holds under a theme, and what RenderListProbe
 * reads back from that list at given points. Each test lays out named objects, sets the theme or
 * the background, and calls Drawn, which rebuilds the list and returns the item with that name.
 * IndexOf and the probe read the same list without rebuilding it, so a Drawn call has to come
 * between the last change to the scene and their use. Names are the only link from objects to
 * items, so they must differ within a test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The interface drawn in another look without being rebuilt, and what the render list puts
/// under a point: the colour a text is drawn on, and whether something lies over it.
/// </summary>
public sealed class InterfaceThemeTests : EngineTest
{
    private static readonly Color Green = Color.FromHex("#93C834");
    private static readonly Color DarkGreen = Color.FromHex("#3D5516");
    private static readonly Color Sky = Color.FromHex("#4FA3E0");
    private static readonly Color Ink = Color.FromHex("#2B2B33");

    private readonly SceneObject _canvas;
    /// <summary>
    /// Refilled by each Drawn call, so an index is good only until the next one.
    /// </summary>
    private readonly RenderList _list = new();

    public InterfaceThemeTests() => _canvas = UiFixture.Canvas(Runtime);

    private Image Panel(string name, Vector2 centre, Vector2 size, Color color)
    {
        var image = UiFixture.Panel(Runtime, centre, size, name: name).GetComponent<Image>()!;
        image.Color = color;
        return image;
    }

    private Label Text(string name, Vector2 centre, Color color, string text = "Play")
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(_canvas.Transform, false);
        o.RectTransform.SizeDelta = new Vector2(300, 80);
        // Set after parenting, in the coordinates the tests probe: a label centred on (500, 500)
        // gives text points with Y from 480 to 520.
        o.RectTransform.Position = new Vector3(centre, 0);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.Color = color;
        return label;
    }

    private RenderItem Drawn(string name)
    {
        // Built anew for each lookup, so a theme or sibling order changed since the last one is
        // seen.
        new RenderListBuilder().Build(Runtime, _list);
        foreach (var item in _list.Items)
        {
            // An item may have no source; the null check skips it.
            if (item.Source?.Name == name) return item;
        }
        throw new Xunit.Sdk.XunitException("Nothing drawn for " + name);
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _list.Count; i++)
        {
            if (_list[i].Source?.Name == name) return i;
        }
        return -1;
    }

    [Fact]
    public void The_interface_takes_the_themes_colours_with_their_own_alpha_and_the_worlds_sprites_keep_theirs()
    {
        var button = Panel("Button", new Vector2(500, 500), new Vector2(300, 120), Green);
        button.OutlineWidth = 6f;
        // The half alpha shows that a theme matches on the colour alone: Sky at 0.5 must come out
        // as Ink at 0.5.
        button.OutlineColor = Sky.WithAlpha(0.5f);
        Text("Caption", new Vector2(500, 500), Green.WithAlpha(0.3f));
        var link = new SceneObject("Link", isInterface: true);
        link.Transform.SetParent(_canvas.Transform, false);
        var line = link.AddComponent<LineRenderer>();
        line.Color = Green;
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        // Made without isInterface, so it belongs to the world and the theme must pass it by,
        // although its green is one the theme replaces.
        new SceneObject("Dot").AddComponent<SpriteRenderer>().Color = Green;
        Runtime.Theme = new InterfaceTheme([(Green, DarkGreen), (Sky, Ink)]);

        Assert.Equal(DarkGreen, Drawn("Button").Color);
        Assert.Equal(Ink.WithAlpha(0.5f), Drawn("Button").OutlineColor);
        Assert.Equal(DarkGreen.WithAlpha(0.3f), Drawn("Caption").Color);
        Assert.Equal(DarkGreen, Drawn("Link").Color);
        Assert.Equal(Green, Drawn("Dot").Color);

        // Green comes back without touching the button, which shows that the theme changes the
        // drawn items and not the component's own colour.
        Runtime.Theme = null;
        Assert.Equal(Green, Drawn("Button").Color);
    }

    [Fact]
    public void Shadowed_images_are_outlined_unless_they_have_an_outline_of_their_own()
    {
        Panel("Card", new Vector2(300, 300), new Vector2(200, 200), Color.White).Shadow = true;
        var ring = Panel("Ring", new Vector2(600, 300), new Vector2(200, 200), Color.Clear);
        ring.Shadow = true;
        ring.OutlineWidth = 8f;
        ring.OutlineColor = Sky;
        Panel("Flat", new Vector2(900, 300), new Vector2(100, 100), Color.White);
        // With no colour pairs the ring's Sky cannot be swapped, so any change in an outline comes
        // from the panel settings alone.
        Runtime.Theme = new InterfaceTheme([]) { PanelOutlineWidth = 3f, PanelOutlineColor = Ink };

        Assert.Equal((3f, Ink), (Drawn("Card").OutlineWidth, Drawn("Card").OutlineColor));
        Assert.Equal((8f, Sky), (Drawn("Ring").OutlineWidth, Drawn("Ring").OutlineColor));
        Assert.Equal(0f, Drawn("Flat").OutlineWidth);
    }

    [Fact]
    public void Under_a_text_is_the_blend_of_what_was_drawn_before_it_at_each_of_its_points()
    {
        Runtime.Camera.BackgroundColor = Color.FromHex("#FAF7F0");
        Panel("Card", new Vector2(500, 500), new Vector2(400, 300), Color.White);
        // Half black over the white card gives 1 × 0.5 + 0 × 0.5 = 0.5 in each channel, the grey
        // expected under the text.
        var veil = Panel("Veil", new Vector2(500, 500), new Vector2(400, 300), Color.Black.WithAlpha(0.5f));
        Text("Body", new Vector2(500, 500), Ink);
        // The card and the veil reach from y 350 to 650, so at 1500 only the background lies under
        // this text.
        Text("Outside", new Vector2(500, 1500), Ink);
        var text = Drawn("Body");
        var points = RenderListProbe.TextPoints(text).ToList();

        Assert.Equal(3, points.Count);
        Assert.All(points, p => Assert.InRange(p.Y, 480f, 520f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderListProbe.ColorAt(_list, IndexOf("Body"), points[1], Runtime.Camera.BackgroundColor));
        var outside = RenderListProbe.TextPoints(_list[IndexOf("Outside")]).First();
        Assert.Equal(Color.FromHex("#FAF7F0"), RenderListProbe.ColorAt(_list, IndexOf("Outside"), outside, Runtime.Camera.BackgroundColor));

        // As the last sibling the veil is drawn after Body, so it now covers the text instead of
        // lying under it.
        veil.Transform.SetAsLastSibling();
        // Called only to rebuild the list; without it the probe would still see the old order.
        Drawn("Body");
        Assert.True(RenderListProbe.CoveredAt(_list, IndexOf("Body"), points[1]));
        Assert.False(RenderListProbe.CoveredAt(_list, IndexOf("Outside"), outside));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the point to probe and the colour expected
    /// there.
    /// </summary>
    public static TheoryData<string, float, float, string> Shapes => new()
    {
        // A 200-unit card at (500, 500), 20-unit corners and a 10-unit outline.
        { "card", 500, 500, "#FFFFFF" },
        { "card's outline", 500, 595, "#2B2B33" },
        { "card's round corner", 402, 402, "#FAF7F0" },
        { "disc", 800, 500, "#93C834" },
        { "corner of the disc's square", 710, 410, "#FAF7F0" },
        { "half of a half filled bar", 250, 800, "#4FA3E0" },
        { "empty half of the bar", 350, 800, "#FAF7F0" },
        { "clipped away", 800, 850, "#FAF7F0" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_colour_at_a_point_follows_the_shapes_as_drawn(string what, float x, float y, string expected)
    {
        Runtime.Camera.BackgroundColor = Color.FromHex("#FAF7F0");
        var card = Panel("Card", new Vector2(500, 500), new Vector2(200, 200), Color.White);
        // The card spans 400 to 600, so its corner circle is centred on (420, 420); the point
        // (402, 402) is about 25 away, beyond the radius of 20.
        card.CornerRadius = 20f;
        card.OutlineWidth = 10f;
        card.OutlineColor = Ink;
        var disc = Panel("Disc", new Vector2(800, 500), new Vector2(200, 200), Green);
        // The radius is 100, and (710, 410) is about 127 from the centre: inside the square but
        // off the disc.
        disc.Sprite = Sprite.Disc;
        var bar = Panel("Bar", new Vector2(300, 800), new Vector2(200, 40), Sky);
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        // The bar spans x 200 to 400 and is filled up to 300, so 250 is coloured and 350 is not.
        bar.FillAmount = 0.5f;
        var window = UiFixture.Panel(Runtime, new Vector2(800, 800), new Vector2(200, 60), name: "Window");
        window.GetComponent<Image>()!.Color = Color.Clear;
        window.AddComponent<Mask>();
        var behind = UiFixture.Panel(Runtime, new Vector2(100, 100), new Vector2(200, 200), parent: window, name: "Behind").GetComponent<Image>()!;
        // Covers y 750 to 950, while the window ends at 830; at 850 only the mask keeps the green
        // from showing.
        behind.RectTransform.Position = new Vector3(800, 850, 0);
        behind.Color = Green;
        // Added last, so that the shapes come before it in the list and count as drawn under it.
        Text("Probe", new Vector2(100, 1900), Ink);
        Drawn("Probe");

        var seen = RenderListProbe.ColorAt(_list, IndexOf("Probe"), new Vector2(x, y), Runtime.Camera.BackgroundColor);

        Assert.True(seen.ToHex() == expected, $"{what}: {seen.ToHex()}, not {expected}");
    }
}
