/*
 * Feeds command lines to an AutomationServer on a headless host inside the test process and checks
 * the answers line by line. Serve plays the part of the app's main loop: it lets the server work,
 * runs a frame, and repeats until a quit command is read, so every input must end with "quit". One
 * test sends blank and malformed lines. The other makes a dump fail through ThrowingState, then
 * checks that the same host goes on answering.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine;
using Glint.App.Automation;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The automation protocol in process, on the headless host: one answer per line, whatever the line.</summary>
[Collection(InProcess.Name)]
public sealed class AutomationProtocolTests
{
    /// <summary>
    /// Returns the answers in order, the one to quit included.
    /// </summary>
    private static List<string> Serve(HeadlessHost host, string input)
    {
        var output = new StringWriter { NewLine = "\n" };
        using (var server = new AutomationServer(host, new StringReader(input), output))
        {
            host.RunFrame();
            // A wait command needs frames to pass, so frames and server take turns. The bound ends
            // the loop if quit is not reached, and the missing answers then fail the test.
            for (var frames = 0; frames < 10_000; frames++)
            {
                server.WaitForWork();
                if (server.QuitRequested) break;
                Assert.True(host.RunFrame());
            }
        }
        // The last answer ends with a line break, so the split leaves one empty string at the end.
        // Just that one is dropped: a blank answer in between would still be counted.
        return output.ToString().Split('\n', StringSplitOptions.None).SkipLast(1).ToList();
    }

    [Fact]
    public void Blank_lines_carriage_returns_and_bad_commands_each_get_exactly_one_answer()
    {
        using var host = new HeadlessHost();
        // Lines are joined with \n alone, so a \r is part of its line. Were it taken as a line
        // end, "du\rmp" would give two answers and the count would be off.
        string[] lines =
        [
            "", " ", "\t", "\r", "\r\r", " \r \t ", "dump\r", "du\rmp", "wait 0\r", "click canvas 10 20\r", "key a\rb",
            "nonsense", "click x y", "click 1", "wait -1", "drag 1 2", "key", "screenshot", "screenshot x.png", "key \ud800",
        ];
        var answers = Serve(host, string.Join("\n", lines) + "\nquit\n");

        // Twenty lines and the quit make 21 answers.
        Assert.Equal(lines.Length + 1, answers.Count);
        // The first six lines hold nothing but white space, so their answers come down to one
        // distinct text.
        Assert.Equal(["error: empty command"], answers.Take(6).Distinct());
        Assert.StartsWith("{", answers[6]);
        // A \r inside a line separates words like a space, which leaves "du" as the command.
        Assert.StartsWith("error: unknown command 'du'", answers[7]);
        Assert.Equal(["ok", "ok", "ok"], answers[8..11]);
        // From index 11 up to the quit: the nine lines with an unknown command or bad arguments.
        Assert.All(answers[11..^1], a => Assert.StartsWith("error: ", a));
        Assert.Equal("ok", answers[^1]);
    }

    [Fact]
    public void A_command_that_fails_inside_answers_an_error_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        new SceneObject("Broken").AddComponent<ThrowingState>();
        var lost = new SceneObject("Lost");
        // A position that is not a finite number, for the second dump below.
        lost.Transform.Position = new Vector3(float.NaN, float.PositiveInfinity, 0);
        lost.AddComponent<SpriteRenderer>();

        var answers = Serve(host, "dump\nwait 0.1\nquit\n");

        Assert.Equal(3, answers.Count);
        Assert.StartsWith("error: dump failed: ", answers[0]);
        // The wait ran its frames after the failure: the game is still up.
        Assert.Equal(["ok", "ok"], answers[1..]);

        // While this object lives each dump fails, so it goes first, and a frame runs before the
        // next dump.
        SceneObject.Destroy(host.Runtime.Scene.Find("Broken"));
        host.RunFrame();
        var dump = JsonDocument.Parse(Serve(host, "dump\nquit\n")[0]).RootElement;
        var rect = dump.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Lost").GetProperty("rect");
        // JSON has no number for NaN, so the value is written as null and the dump stays readable.
        Assert.Equal(JsonValueKind.Null, rect.GetProperty("x").ValueKind);
    }

    /// <summary>A component whose described state fails while it is written out.</summary>
    private sealed class ThrowingState : Component
    {
        /// <summary>
        /// The call itself succeeds. The failure comes later, when the writer reads the entries.
        /// </summary>
        public override IReadOnlyDictionary<string, object?> DescribeState() => new Exploding();

        private sealed class Exploding : IReadOnlyDictionary<string, object?>
        {
            public object? this[string key] => throw new InvalidOperationException("no state");
            public IEnumerable<string> Keys => throw new InvalidOperationException("no state");
            public IEnumerable<object?> Values => throw new InvalidOperationException("no state");
            /// <summary>
            /// A count of 1 says there is something to read, so a writer that passes over empty
            /// states would not pass over this one.
            /// </summary>
            public int Count => 1;
            public bool ContainsKey(string key) => false;
            public bool TryGetValue(string key, out object? value) => throw new InvalidOperationException("no state");
            public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => throw new InvalidOperationException("the state could not be read");
            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
