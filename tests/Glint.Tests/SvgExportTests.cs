/*
 * Checks the SVG text that PuzzleImageData produces, both as a string and as parsed XML. Circles
 * first compares the fixed opening and ending character by character, then parses the text and
 * hands back the circles in document order; Number reads their attributes. The layout rule under
 * test is that the bounding box of the dots, including their radii, is centred and scaled to fit a
 * view box of 100 units. The saving test writes to a temporary folder and swaps the shared log
 * handler, so it restores both.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Engine;
using Games.Glint;

namespace Glint.Tests;

public class SvgExportTests
{
    /// <summary>
    /// Element names have to be qualified with this namespace, or the lookups in Circles would find
    /// nothing.
    /// </summary>
    private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    private const string Opening = "<svg version=\"1.1\" baseProfile=\"tiny\" id=\"Layer_1\" xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\"\n\t"
        + " x=\"0px\" y=\"0px\" viewBox=\"-50 -50 100 100\" xml:space=\"preserve\"><g>";

    /// <summary>
    /// The raw text is compared before parsing because a parser would hide changes in attribute
    /// order or white space.
    /// </summary>
    private static List<XElement> Circles(string svg)
    {
        Assert.StartsWith(Opening, svg);
        Assert.EndsWith("</g></svg>\n", svg);
        var root = XDocument.Parse(svg).Root!;
        Assert.Equal(Svg + "svg", root.Name);
        Assert.Equal("preserve", root.Attribute(XNamespace.Xml + "space")!.Value);
        return root.Element(Svg + "g")!.Elements(Svg + "circle").ToList();
    }

    private static float Number(XElement circle, string name) => float.Parse(circle.Attribute(name)!.Value, NumberStyles.Float, CultureInfo.InvariantCulture);

    [Fact]
    public void One_dot_fills_the_view_box_in_its_colour_without_alpha()
    {
        // The only dot is its own bounding box, so its position drops out: the centre goes to 0,0
        // and the radius to half of 100. In the colour, 1 becomes FF, 0.5 rounds up to 80 and the
        // alpha of 0.3 is not written.
        var picture = new PuzzleImageData { elements = { new PuzzleImageDataElement { position = new Vector3(3, -2, 0), scale = new Vector3(0.1f, 0.1f, 0.1f), color = new Color(1, 0.5f, 0, 0.3f) } } };
        var circle = Assert.Single(Circles(picture.ToSvg()));
        // An element printed on its own repeats the namespace it inherited, so that is removed
        // before the comparison.
        Assert.Equal("<circle fill=\"#FF8000\" cx=\"0\" cy=\"0\" r=\"50\" />", circle.ToString().Replace(" xmlns=\"http://www.w3.org/2000/svg\"", ""));
    }

    [Fact]
    public void Many_dots_keep_their_layout_mirrored_in_y_with_invariant_numbers()
    {
        // A 3 × 4 grid, one unit apart, dots half a unit wide (scale 0.05); the top row is brighter.
        var elements = new List<PuzzleImageDataElement>();
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 3; col++)
                elements.Add(new PuzzleImageDataElement { position = new Vector3(col, row, 0), scale = new Vector3(0.05f, 0.05f, 0.05f), color = row == 3 ? Color.White : new Color(0.2f, 0.4f, 0.6f) });
        var picture = new PuzzleImageData { elements = elements };

        var previous = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so a number written with the current culture
        // would come out as 7,14 and fail to parse as intended.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        string svg;
        try
        {
            svg = picture.ToSvg();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        var circles = Circles(svg);
        Assert.Equal(12, circles.Count);
        Assert.Equal(12, svg.Split('\n').Count(l => l.Contains("<circle")));
        // The box is 3.5 units tall and fills the 100 units of the view box: each radius is 0.25 of 100 ÷ 3.5.
        Assert.All(circles, c => Assert.Equal(25 / 3.5f, Number(c, "r"), 4));
        Assert.All(circles, c =>
        {
            Assert.InRange(Number(c, "cx") - Number(c, "r"), -50.001f, 50.001f);
            Assert.InRange(Number(c, "cy") - Number(c, "r"), -50.001f, 50.001f);
        });
        // Circles keep the order of the elements. Row 3 was added last, so its three white dots
        // are at indices 9 to 11.
        Assert.Equal(new[] { "#FFFFFF", "#FFFFFF", "#FFFFFF" }, circles.Skip(9).Select(c => c.Attribute("fill")!.Value));
        // 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153, which is 33, 66 and 99 in hexadecimal.
        Assert.Equal("#336699", circles[0].Attribute("fill")!.Value);
        // SVG's y axis points down, so the row with the largest y needs the smallest cy.
        Assert.True(Number(circles[9], "cy") < Number(circles[0], "cy"), "the top row is nearest the top of the image");
        Assert.Equal(100 / 3.5f, Number(circles[1], "cx") - Number(circles[0], "cx"), 3);
    }

    [Fact]
    public void Saving_writes_the_given_path_replacing_an_earlier_file()
    {
        var previous = Log.Handler;
        var log = new RecordingLogHandler();
        Log.Handler = log;
        var folder = Directory.CreateTempSubdirectory("glint-svg-");
        try
        {
            var path = Path.Combine(folder.FullName, "picture.svg");
            File.WriteAllText(path, "old and much longer than the new file, which must not keep this tail");
            // A picture without elements still gives a complete document, with an empty group and
            // no division by an empty box's size showing up as bad numbers.
            new PuzzleImageData().SaveToSVG(path);
            Assert.Equal(Opening + "</g></svg>\n", File.ReadAllText(path));
            Assert.Contains(log.Entries, e => e.Message == "Saved file to: " + path);
        }
        finally
        {
            Log.Handler = previous;
            folder.Delete(recursive: true);
        }
    }
}
