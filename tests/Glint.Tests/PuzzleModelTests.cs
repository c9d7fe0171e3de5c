/*
 * Checks the puzzle data without starting a game: how a picture's name becomes the answer to type,
 * how the picture is written to and read from JSON, and how its dots are scaled into an image. The
 * tests build small PuzzleImageData objects or JSON strings by hand and compare exact results, so
 * a change to the stored shape or to the fitting arithmetic shows up here first.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

public class PuzzleAnswerTests
{
    /// <summary>
    /// Spaces are the only characters dropped from Answer, wherever they stand and however many
    /// there are; hyphens, apostrophes and digits stay and count as letters to type.
    /// AnswerWithBlanks is only lower-cased, so it keeps leading and doubled spaces.
    /// </summary>
    [Theory]
    [InlineData("Apple", "apple", "apple")]
    [InlineData("Ice Cream", "ice cream", "icecream")]
    [InlineData("HOT DOG", "hot dog", "hotdog")]
    [InlineData("T-Rex", "t-rex", "t-rex")]
    [InlineData("7 Up", "7 up", "7up")]
    [InlineData("Jack O' Lantern", "jack o' lantern", "jacko'lantern")]
    [InlineData(" Two  Gaps ", " two  gaps ", "twogaps")]
    [InlineData("", "", "")]
    public void Answer_is_lower_case_and_drops_only_blanks(string name, string withBlanks, string answer)
    {
        var puzzle = new PuzzleImageData { name = name };
        Assert.Equal(withBlanks, puzzle.AnswerWithBlanks);
        Assert.Equal(answer, puzzle.Answer);
    }

    [Fact]
    public void Two_words_of_three_and_five_letters_give_eight_slots_with_a_gap_after_the_third()
    {
        var puzzle = new PuzzleImageData { name = "Hot Bread" };
        Assert.Equal(8, puzzle.Answer.Length);
        var display = puzzle.AnswerWithBlanks;
        Assert.Equal(8, display.Count(c => c != ' '));
        // "hot bread" has its blank at index 3, right after the third letter, and 3 + 5 letters
        // give the eight slots.
        Assert.Equal(3, display.IndexOf(' '));
    }

    /// <summary>
    /// Matches ignores case but not blanks, so a guess and an answer have to be in the same form,
    /// both with blanks or both without.
    /// </summary>
    [Theory]
    [InlineData("APPLE", "apple", true)]
    [InlineData("Ice Cream", "ice cream", true)]
    [InlineData("icecream", "ice cream", false)]
    public void Letters_compare_after_lower_casing(string guess, string answer, bool same) =>
        Assert.Equal(same, PuzzleAnswer.Matches(guess, answer));
}

public class PuzzleJsonTests
{
    /// <summary>
    /// The channels and coordinates mostly differ from one another, so two swapped members would
    /// show. The elements initializer adds to the list the object already holds and does not assign
    /// a new one, so that list must exist after construction.
    /// </summary>
    private static PuzzleImageData Sample() => new()
    {
        id = 1234,
        name = "Ice Cream",
        bounds = new Vector3(5, 4.5f, 0),
        elements =
        {
            new PuzzleImageDataElement { position = new Vector3(-1.25f, 2.5f, 0), color = new Color(1, 0.5f, 0.25f, 1), scale = new Vector3(0.006f, 0.006f, 0.006f) },
            new PuzzleImageDataElement { position = new Vector3(3, -4, 0), color = new Color(0, 0, 0, 0.5f), scale = new Vector3(0.01f, 0.01f, 0.01f), disabled = true },
        },
    };

    /// <summary>
    /// The whole string is compared, which fixes the order of the members, whole numbers without a
    /// decimal point, and disabled being written even when it is false.
    /// </summary>
    [Fact]
    public void A_dot_is_stored_with_named_members_in_field_order()
    {
        var json = Json.Serialize(Sample().elements[0]);
        Assert.Equal("{\"position\":{\"x\":-1.25,\"y\":2.5,\"z\":0},\"color\":{\"r\":1,\"g\":0.5,\"b\":0.25,\"a\":1},\"scale\":{\"x\":0.006,\"y\":0.006,\"z\":0.006},\"disabled\":false}", json);
    }

    [Fact]
    public void A_picture_round_trips_through_its_stored_shape()
    {
        var original = Sample();
        var json = original.ToJson();
        Assert.StartsWith("{\"id\":1234,\"name\":\"Ice Cream\",\"bounds\":{\"x\":5,\"y\":4.5,\"z\":0},\"elements\":[", json);
        // Answer and AnswerWithBlanks are computed from the name and must not reach the stored
        // text; this one search covers both.
        Assert.DoesNotContain("Answer", json);

        var back = PuzzleContent.ParsePuzzle(json, "sample");
        Assert.Equal(original.id, back.id);
        Assert.Equal(original.name, back.name);
        Assert.Equal(original.bounds, back.bounds);
        Assert.Equal(original.elements.Count, back.elements.Count);
        // Dots are compared by index, so their order has to survive as well as their values. The
        // second dot is the one that proves disabled and a half-transparent colour come back.
        for (var i = 0; i < original.elements.Count; i++)
        {
            Assert.Equal(original.elements[i].position, back.elements[i].position);
            Assert.Equal(original.elements[i].color, back.elements[i].color);
            Assert.Equal(original.elements[i].scale, back.elements[i].scale);
            Assert.Equal(original.elements[i].disabled, back.elements[i].disabled);
        }
    }

    /// <summary>
    /// Older-style input with only bounds and elements is a legal shape: a missing id or name must
    /// not make FromJson fail.
    /// </summary>
    [Fact]
    public void The_bounds_and_elements_shape_reads_without_id_or_name()
    {
        const string json = "{\"bounds\":{\"x\":1,\"y\":2,\"z\":0},\"elements\":[{\"position\":{\"x\":0.5,\"y\":-0.5,\"z\":0},\"color\":{\"r\":0,\"g\":1,\"b\":0,\"a\":1},\"scale\":{\"x\":0.1,\"y\":0.1,\"z\":0.1},\"disabled\":false}]}";
        var data = PuzzleImageData.FromJson(json);
        Assert.Equal(new Vector3(1, 2, 0), data.bounds);
        var dot = Assert.Single(data.elements);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0), dot.position);
        Assert.Equal(new Color(0, 1, 0, 1), dot.color);
    }

    [Fact]
    public void Fitting_centres_the_dots_and_mirrors_y()
    {
        // All dots at one point with scale 0.1 fill the 100 × 100 box around the origin.
        var elements = Enumerable.Range(0, 3).Select(_ => new PuzzleImageDataElement { position = new Vector3(7, 7, 0), scale = new Vector3(0.1f, 0.1f, 0.1f) }).ToList();
        var fitted = PuzzleImageData.FitElementsToSize(elements, 100, 100);
        Assert.All(fitted, e =>
        {
            Assert.Equal(100, e.scale.X, 3);
            // A fitted position is the corner of the dot's box, not its centre: a dot 100 wide
            // centred on the origin starts at 0 - 50 = -50. The SVG circle below is given by its
            // centre, so the same dot has cx 0 and r 50.
            Assert.Equal(-50, e.position.X, 3);
            Assert.Equal(-50, e.position.Y, 3);
        });
        var svg = new PuzzleImageData { elements = elements }.ToSvg();
        Assert.Contains("<circle fill=\"#000000\" cx=\"0\" cy=\"0\" r=\"50\"/>", svg);

        var up = new PuzzleImageDataElement { position = new Vector3(0, 1, 0), scale = new Vector3(0.01f, 0.01f, 0.01f) };
        var down = new PuzzleImageDataElement { position = new Vector3(0, -1, 0), scale = new Vector3(0.01f, 0.01f, 0.01f) };
        var pair = PuzzleImageData.FitElementsToSize(new[] { up, down }, 100, 100);
        // The result keeps the order of the input, so pair[0] is still the dot at y = 1. Scene y
        // grows upwards and image y downwards, hence the smaller value for the higher dot.
        Assert.True(pair[0].position.Y < pair[1].position.Y, "a higher dot is nearer the top of an image");
    }
}
