using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Glint.App.Automation;

/// <summary>
/// The line protocol behind --automation: one command a line on standard input, one answer
/// line each ("ok", a JSON object, or "error: ..."), in order. Commands:
/// <list type="bullet">
/// <item><c>dump</c>: every active object as JSON (see <see cref="SceneDump"/>);</item>
/// <item><c>click X Y</c>, <c>drag X1 Y1 X2 Y2 …</c>: window pixels from the top-left, as
/// xdotool counts them; put <c>canvas</c> first (<c>click canvas 562 1000</c>) for canvas units
/// (y up). A click presses, holds for <see cref="HoldFrames"/> frames and releases; a drag
/// presses at the first point, moves to each next one a frame apart and releases at the last;</item>
/// <item><c>key TEXT</c>: types TEXT a character a frame; <c>&lt;Name&gt;</c> inside it presses a
/// key (<c>key cat&lt;Enter&gt;</c>, names as in <see cref="Key"/>), <c>&lt;Shift+Name&gt;</c> with
/// Shift held;</item>
/// <item><c>wait SECONDS</c>: lets that much real time pass (game frames of 1/60 s without a window);</item>
/// <item><c>screenshot FILE</c>: saves the next shown frame as a PNG (needs the window);</item>
/// <item><c>quit</c>: answers ok and closes the app. End of input quits too.</item>
/// </list>
/// Input goes into the frame's <see cref="InputFrame"/>, the same path as the mouse and keyboard.
/// An answer is written once the last frame a command needed has run.
/// </summary>
internal sealed class AutomationServer : IDisposable
{
    public const int HoldFrames = 3;

    private readonly GameHost _host;
    private readonly TextWriter _output;
    private readonly BlockingCollection<string?> _lines = new();
    private readonly Thread? _reader;
    private IEnumerator? _running;
    private InputFrame _frame = new();
    private bool _eof;

    /// <summary>Serves <paramref name="host"/>, reading lines from <paramref name="input"/> on a background thread.</summary>
    public AutomationServer(GameHost host, TextReader input, TextWriter output)
    {
        _host = host;
        _output = output;
        host.InputPolled += OnInputPolled;
        _reader = new Thread(() => ReadLines(input)) { IsBackground = true, Name = "automation input" };
        _reader.Start();
    }

    /// <summary>True once quit was asked for (by command or end of input).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while a command is running over frames.</summary>
    public bool Busy => _running is not null;

    private void ReadLines(TextReader input)
    {
        try
        {
            while (ReadLine(input) is { } line) _lines.Add(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Warning($"[Automation] Input closed: {e.Message}");
        }
        _lines.Add(null);
    }

    /// <summary>
    /// One line up to a line feed. Unlike <see cref="TextReader.ReadLine"/>, a carriage return
    /// does not end a line (it is white space), so every line the client sends gets one answer.
    /// </summary>
    internal static string? ReadLine(TextReader input)
    {
        var line = new System.Text.StringBuilder();
        while (true)
        {
            var c = input.Read();
            if (c < 0) return line.Length > 0 ? line.ToString() : null;
            if (c == '\n') return line.ToString();
            line.Append((char)c);
        }
    }

    /// <summary>Ends the session as the end of input would (safe from any thread).</summary>
    public void Interrupt() => _lines.Add(null);

    /// <summary>
    /// Without a window: handles lines that need no frames at once, blocking for input while
    /// nothing is running, and returns when a command needs frames or quit was asked for.
    /// </summary>
    public void WaitForWork()
    {
        while (_running is null && !QuitRequested)
        {
            var line = _eof ? null : _lines.Take();
            Handle(line);
        }
    }

    private void OnInputPolled(InputFrame frame)
    {
        _frame = frame;
        // Commands that need no frames are answered now; a running one gets this frame.
        while (_running is null && !QuitRequested && _lines.TryTake(out var line)) Handle(line);
        if (_running is null) return;
        bool more;
        try
        {
            more = _running.MoveNext();
        }
        catch (Exception e)
        {
            Reply("error: " + OneLine(e.Message));
            more = false;
        }
        if (!more) _running = null;
    }

    private void Handle(string? line)
    {
        if (line is null)
        {
            _eof = true;
            QuitRequested = true;
            _host.Quit();
            return;
        }
        line = NormaliseWhiteSpace(line);
        if (line.Length == 0)
        {
            Reply("error: empty command");
            return;
        }
        var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
        var command = parts[0].ToLowerInvariant();
        var rest = parts.Length > 1 ? parts[1] : string.Empty;
        try
        {
            switch (command)
            {
                case "dump":
                    Reply(SceneDump.Write(_host.Runtime, _host.Viewport));
                    break;
                case "click":
                    var click = ParsePoints(rest);
                    if (click.Count != 1) throw new FormatException("click needs one point: click X Y");
                    Start(Click(click[0]));
                    break;
                case "drag":
                    var path = ParsePoints(rest);
                    if (path.Count < 2) throw new FormatException("drag needs at least two points: drag X1 Y1 X2 Y2 ...");
                    Start(Drag(path));
                    break;
                case "key":
                    if (rest.Length == 0) throw new FormatException("key needs text: key TEXT");
                    Start(Type(ParseKeys(rest)));
                    break;
                case "wait":
                    if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || seconds > 3600)
                        throw new FormatException("wait needs seconds between 0 and 3600: wait 0.5");
                    Start(Wait(seconds));
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw new FormatException("screenshot needs a file: screenshot FILE");
                    if (!_host.HasWindow) Reply("error: no window to take a screenshot of (running headless)");
                    else Start(Screenshot(rest));
                    break;
                case "quit":
                    Reply("ok");
                    QuitRequested = true;
                    _host.Quit();
                    break;
                default:
                    Reply($"error: unknown command '{parts[0]}' (dump, click, drag, key, wait, screenshot, quit)");
                    break;
            }
        }
        catch (FormatException e)
        {
            Reply("error: " + OneLine(e.Message));
        }
        catch (Exception e)
        {
            // Whatever fails inside a command, the game stays up and the line gets its answer.
            _running = null;
            Reply($"error: {command} failed: {OneLine(e.Message)}");
            Log.Warning($"[Automation] '{command}' failed: {e}");
        }
    }

    /// <summary>Tabs, carriage returns and other control characters count as blanks; the ends are trimmed.</summary>
    private static string NormaliseWhiteSpace(string line)
    {
        var chars = line.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsWhiteSpace(chars[i]) || char.IsControl(chars[i])) chars[i] = ' ';
        }
        return new string(chars).Trim();
    }

    private static string OneLine(string text) => NormaliseWhiteSpace(text);

    private void Start(IEnumerator routine) => _running = routine;

    private void Reply(string line)
    {
        _output.WriteLine(line);
        _output.Flush();
    }

    /// <summary>Points in canvas units from "X Y X Y ..." (window pixels) or "canvas X Y ...".</summary>
    private List<Vector2> ParsePoints(string text)
    {
        var tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var canvas = false;
        if (tokens.Count > 0 && tokens[0] is "canvas" or "window")
        {
            canvas = tokens[0] == "canvas";
            tokens.RemoveAt(0);
        }
        if (tokens.Count == 0 || tokens.Count % 2 != 0) throw new FormatException("points come as pairs of numbers: X Y");
        var points = new List<Vector2>();
        for (var i = 0; i < tokens.Count; i += 2)
        {
            if (!float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(tokens[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new FormatException($"not a point: '{tokens[i]} {tokens[i + 1]}'");
            var p = new Vector2(x, y);
            points.Add(canvas ? p : _host.Viewport.WindowToCanvas(p));
        }
        return points;
    }

    /// <summary>Typed characters and &lt;Name&gt; keys, in order.</summary>
    internal static List<(string? Text, Key Key)> ParseKeys(string text)
    {
        var result = new List<(string?, Key)>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var name = close > i + 1 ? text[(i + 1)..close] : string.Empty;
                // <Shift+Name>: the key with Shift held (Shift+Tab goes back).
                var shifted = name.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase);
                if (shifted) name = name["Shift+".Length..];
                if (KeyMap.TryParse(name, out var key) && !(shifted && key == Key.Shift))
                {
                    if (shifted) result.Add((null, Key.Shift));
                    result.Add((null, key));
                    i = close + 1;
                    continue;
                }
            }
            var rune = System.Text.Rune.GetRuneAt(text, i);
            result.Add((rune.ToString(), Key.None));
            i += rune.Utf16SequenceLength;
        }
        return result;
    }

    private IEnumerator Click(Vector2 at)
    {
        Press(at);
        yield return null;
        for (var i = 0; i < HoldFrames; i++)
        {
            Hold(at);
            yield return null;
        }
        Release(at);
        yield return null;
        Reply("ok");
    }

    private IEnumerator Drag(List<Vector2> path)
    {
        Press(path[0]);
        yield return null;
        for (var i = 1; i < path.Count; i++)
        {
            Hold(path[i]);
            yield return null;
        }
        Release(path[^1]);
        yield return null;
        Reply("ok");
    }

    private void Press(Vector2 at)
    {
        _frame.PointerPosition = at;
        _frame.PointerHeld = true;
        _frame.PointerPresses = 1;
        _frame.PointerReleases = 0;
    }

    private void Hold(Vector2 at)
    {
        _frame.PointerPosition = at;
        _frame.PointerHeld = true;
        _frame.PointerPresses = 0;
        _frame.PointerReleases = 0;
    }

    private void Release(Vector2 at)
    {
        _frame.PointerPosition = at;
        _frame.PointerHeld = false;
        _frame.PointerPresses = 0;
        _frame.PointerReleases = 1;
    }

    private IEnumerator Type(List<(string? Text, Key Key)> keys)
    {
        foreach (var (text, key) in keys)
        {
            if (text is not null) _frame.Text += text;
            else if (key == Key.Shift)
            {
                // Held through the next key's frame, as a person holds it.
                _frame.KeysHeld.Add(key);
                continue;
            }
            else
            {
                _frame.KeysPressed.Add(key);
                _frame.KeysHeld.Add(key);
            }
            yield return null;
        }
        // One more frame, so the last key has been seen when the answer comes.
        yield return null;
        Reply("ok");
    }

    private IEnumerator Wait(double seconds)
    {
        var time = _host.Runtime.Time;
        var end = time.RealtimeSinceStartupAsDouble + seconds;
        yield return null;
        while (time.RealtimeSinceStartupAsDouble < end - 1e-9) yield return null;
        Reply("ok");
    }

    private IEnumerator Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        bool? result = null;
        _host.RequestScreenshot(full, ok => result = ok);
        while (result is null) yield return null;
        Reply(result == true ? "ok" : $"error: could not write '{full}'");
    }

    public void Dispose()
    {
        // The reader thread may still be blocked on input; the collection stays for it.
        _host.InputPolled -= OnInputPolled;
        // A command the game closed under still gets its one answer.
        if (_running is null) return;
        _running = null;
        Reply("error: the game closed before the command finished");
    }
}
