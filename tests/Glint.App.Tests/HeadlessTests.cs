/*
 * Runs the app as a separate process without a window and checks the automation protocol, the
 * command-line options and the files it leaves. Start opens the "First" scene on the test's data
 * folder, and Controller reads that scene's counters from a dump, so effects of clicks and keys
 * are seen through the game's own state. A command is answered before the next one is sent, which
 * makes the order of steps in a test reliable. Tests of refused starts go round Start and read the
 * exit code and standard error.
 */
using System.Text.Json;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The same app and protocol without a window, as CI machines without a screen run it.</summary>
public sealed class HeadlessTests() : AppDataTest("glint-headless-")
{

    /// <summary>
    /// The extra options come last. Without "--automation" a run needs "--frames" to come to an
    /// end.
    /// </summary>
    private AppProcess Start(params string[] extra) => AppProcess.Start(null, ["--scene", "First", "--headless", "--data-dir", _data, .. extra]);

    private static JsonElement Controller(JsonElement dump) => Dump.State(dump, "Canvas", "FirstSceneController");

    [Fact]
    public void The_dump_lists_every_active_object_with_its_components_rectangles_text_and_state()
    {
        using var app = Start("--automation");

        var dump = app.Dump();

        Assert.True(dump.GetProperty("frame").GetInt32() >= 1);
        var title = Dump.Object(dump, "Canvas/Title");
        Assert.Equal("Glint", title.GetProperty("text").GetString());
        Assert.Equal(["Label"], title.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        var canvasRect = title.GetProperty("canvasRect");
        Assert.Equal(1029, canvasRect.GetProperty("width").GetDouble(), 1);
        // Window pixels: a 540 × 960 window (virtual here) scales the canvas by 960 / 2001.
        var rect = title.GetProperty("rect");
        // 1029 × 960 / 2001 is about 493.7 pixels; the last argument compares both sides rounded
        // to one decimal.
        Assert.Equal(1029 * 960 / 2001.0, rect.GetProperty("width").GetDouble(), 1);
        Assert.True(rect.GetProperty("y").GetDouble() < 100, "the title is at the top in window pixels");
        Assert.True(Dump.State(dump, "Canvas/Regrow", "Button").GetProperty("interactable").GetBoolean());
        Assert.Equal(320, Controller(dump).GetProperty("dots").GetInt32());
        // The dots share a single path, so they are counted; a lookup by path could not tell them
        // apart.
        Assert.Equal(320, dump.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("path").GetString() == "Picture/Dot"));
    }

    [Fact]
    public void Clicks_in_window_pixels_or_canvas_units_reach_the_buttons_through_the_input()
    {
        using var app = Start("--automation");
        var dump = app.Dump();
        // The click position is taken from the dump, so this half of the test follows the layout,
        // while the canvas click below uses a fixed point on the Regrow button.
        var (x, y) = Dump.WindowCentre(dump, "Canvas/Shuffle");

        Assert.Equal("ok", app.Send($"click {x} {y}"));
        Assert.Equal("ok", app.Send("click canvas 320 220"));
        // A press that moves off the button before release is no click.
        Assert.Equal("ok", app.Send("drag canvas 320 220 320 600 320 1000"));

        // The drag begins on the same point as the canvas click, so a press wrongly taken for a
        // click would make two regrows.
        var state = Controller(app.Dump());
        Assert.Equal(1, state.GetProperty("shuffles").GetInt32());
        Assert.Equal(1, state.GetProperty("regrows").GetInt32());
    }

    [Fact]
    public void Keys_type_text_and_named_keys_press_keys()
    {
        using var app = Start("--automation");

        // Plain characters and named keys mix in one command: "dogs" loses its last letter to
        // Backspace and gains "!", giving "dog!". Enter then empties the text.
        Assert.Equal("ok", app.Send("key dogs<Backspace>!"));
        Assert.Equal("dog!", Controller(app.Dump()).GetProperty("typed").GetString());
        Assert.Equal("ok", app.Send("key <Enter>"));
        Assert.Equal("", Controller(app.Dump()).GetProperty("typed").GetString());
    }

    [Fact]
    public void Wait_lets_game_time_pass_and_the_dots_grow_in()
    {
        using var app = Start("--automation");
        var before = app.Dump();
        // Seeing that some dots are still growing makes the full count after the wait mean
        // something.
        Assert.True(Controller(before).GetProperty("grown").GetInt32() < 320);

        Assert.Equal("ok", app.Send("wait 1.5"));

        var after = app.Dump();
        // Time is taken from the dumps, not from the test's clock; the range leaves room for a few
        // frames on top of the 1.5 seconds asked for.
        Assert.InRange(after.GetProperty("time").GetDouble() - before.GetProperty("time").GetDouble(), 1.49, 1.55);
        Assert.Equal(320, Controller(after).GetProperty("grown").GetInt32());
    }

    [Theory]
    [InlineData("fly away", "error: unknown command 'fly'")]
    [InlineData("click 10", "error: points come as pairs")]
    [InlineData("click ten 20", "error: not a point")]
    [InlineData("drag 1 2", "error: drag needs at least two points")]
    [InlineData("wait soon", "error: wait needs seconds")]
    [InlineData("key", "error: key needs text")]
    [InlineData("screenshot /tmp/never.png", "error: no window")]
    public void Bad_commands_answer_an_error_and_the_app_carries_on(string command, string answer)
    {
        using var app = Start("--automation");

        Assert.StartsWith(answer, app.Send(command));
        // A dump begins with a brace, so this shows both that the app survived and that its
        // answers are still in step with the commands.
        Assert.StartsWith("{", app.Send("dump"));
    }

    [Fact]
    public void Quit_answers_ok_and_the_end_of_input_quits_too()
    {
        using (var app = Start("--automation"))
        {
            Assert.Equal("ok", app.Send("quit"));
            Assert.Equal(0, app.WaitForExit());
        }
        using (var app = Start("--automation"))
        {
            // No quit command is sent in this run, yet the exit code has to be 0 as well.
            Assert.Equal(0, app.WaitForExit());
        }
    }

    [Fact]
    public void Frames_and_the_frame_report_end_a_plain_headless_run()
    {
        using var app = Start("--frames", "30", "--frame-report");

        Assert.Equal(0, app.WaitForExit());
        // The report is looked for at the very start of the output and must give the 30 frames
        // asked for; the timings may be any number.
        Assert.Matches(@"^frames 30, mean [\d.]+ ms, 95th percentile [\d.]+ ms", app.RemainingOutput());
    }

    [Fact]
    public void Settings_live_in_the_data_folder()
    {
        using var app = Start("--frames", "3");

        Assert.Equal(0, app.WaitForExit());
        Assert.True(File.Exists(Path.Combine(_data, "settings.db")), "the settings database is in --data-dir");
    }

    [Fact]
    public void A_game_without_a_window_plays_on_todays_date_and_its_waits_move_the_date_on()
    {
        // The two clock readings enclose the whole run, so the session's opening time has to fall
        // between them.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var app = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data))
        {
            Assert.Equal("ok", app.Send("wait 600"));
            Assert.Equal(0, app.WaitForExit());
        }
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The analytics session's open and close records carry the game's date-time.
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "tallyx_data")));
        // The stored values are strings that hold JSON themselves, so what this returns is parsed
        // once more by its callers.
        string Value(string key) => stored.RootElement.GetProperty("data").EnumerateArray().Single(e => e.GetProperty("k").GetString() == key).GetProperty("v").GetString()!;
        var opened = JsonDocument.Parse(Value("last_session_open_record")).RootElement.GetProperty("device_time_ms").GetInt64();
        var closed = JsonDocument.Parse(Value("pending_session_close")).RootElement.GetProperty("closeRecord").GetProperty("device_time_ms").GetInt64();
        Assert.InRange(opened, before, after);
        // Waiting 600 seconds is 600,000 ms of game time; the extra second allows for frames
        // outside the wait. The closing time is measured against the opening, since game time can
        // run ahead of the machine's clock.
        Assert.InRange(closed - opened, 600_000, 601_000);
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        using var app = AppProcess.Start(null, "--frames", "many");

        // Exit code 2 stands for refused options, apart from the 3 that a missing display gives.
        Assert.Equal(2, app.WaitForExit());
        Assert.Contains("--frames needs a whole number", app.Stderr);
        Assert.Contains("Usage:", app.Stderr);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_clear_message_not_a_crash()
    {
        // Neither a display nor "--headless" is given, so the app has nowhere to draw; its message
        // has to name the option that helps.
        using var app = AppProcess.Start(null, "--frames", "5", "--data-dir", _data);

        Assert.Equal(3, app.WaitForExit());
        Assert.Contains("No display", app.Stderr);
        Assert.Contains("--headless", app.Stderr);
    }
}
