/*
 * Pins the exact text Json writes for fields and properties, and what it makes of text read back.
 * The nested types are the test data: their member order and initial values make up the expected
 * strings, so reordering or editing them breaks the tests.
 */
using Engine;

namespace Engine.Tests;

public sealed class JsonTests
{
    public sealed class Inner
    {
        public int y = 2;
        public int x = 1;
    }

    public class Base
    {
        public string kind = "base";
    }

    /// <summary>Public fields deliberately out of alphabetical order, with private state to leave out.</summary>
    public sealed class Stored : Base
    {
        public long zeta = 1234567890123L;
        public string alpha = "a\"b";
        private readonly int _hidden = 5;
        public List<int> mid = [1, 2];
        public Inner inner = new();
        public bool beta;
        public float ratio = 0.1f;
        public double big = 1e21;

        public int Hidden() => _hidden;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_compactly()
    {
        // The inherited kind comes first, the quote in alpha is written as an escape, and the
        // private _hidden is absent.
        Assert.Equal(
            "{\"kind\":\"base\",\"zeta\":1234567890123,\"alpha\":\"a\\u0022b\",\"mid\":[1,2],\"inner\":{\"y\":2,\"x\":1},\"beta\":false,\"ratio\":0.1,\"big\":1E+21}",
            Json.Serialize(new Stored()));
    }

    public sealed class Mixed
    {
        public int b = 1;
        public int A { get; set; } = 2;
        public int c = 3;
        /// <summary>
        /// Has no backing field, so it is written after d despite its place here: 1 + 2 + 3 = 6.
        /// </summary>
        public int Sum => b + A + c;
        public int d = 4;
    }

    public sealed record Positional(int Z, string A);

    [Fact]
    public void Auto_properties_keep_their_place_and_computed_ones_follow_the_fields()
    {
        Assert.Equal("{\"Z\":1,\"A\":\"x\"}", Json.Serialize(new Positional(1, "x")));
        Assert.Equal("{\"b\":1,\"A\":2,\"c\":3,\"d\":4,\"Sum\":6}", Json.Serialize(new Mixed()));
    }

    [Fact]
    public void Reading_back_gives_the_same_record_and_absent_members_keep_their_defaults()
    {
        var back = Json.Deserialize<Stored>(Json.Serialize(new Stored { alpha = "é ★", beta = true, mid = [3] }))!;
        Assert.Equal("é ★", back.alpha);
        Assert.True(back.beta);
        Assert.Equal([3], back.mid);
        Assert.Equal(1, back.inner.x);

        // The text names only beta, so alpha must still hold what its initializer gave it.
        var partial = Json.Deserialize<Stored>("{\"beta\":true}")!;
        Assert.Equal("a\"b", partial.alpha);
        Assert.True(partial.beta);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"beta\":")]
    [InlineData("[1,2]")]
    public void Malformed_text_is_refused_without_throwing(string text)
    {
        // "[1,2]" is valid JSON, but an array cannot fill a Stored, so it is refused like broken
        // text.
        Assert.False(Json.TryDeserialize<Stored>(text, out var value));
        Assert.Null(value);
    }
}
