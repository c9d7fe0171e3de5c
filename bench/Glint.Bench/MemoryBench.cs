using System.Globalization;
using System.Numerics;
using Engine;
using Games.Glint;
using Glint.App.Scenes;
using static System.FormattableString;

namespace Glint.Bench;

/// <summary>
/// Memory growth of the real game, headless: the game scene on the app's headless host with the
/// player's settings in a fresh data folder, driven through the same input path as the mouse and
/// keyboard. A new player (past the onboarding) picks Classic and plays from the first Play, which
/// opens the first category's intro (Enter starts it). Two loops: rounds of play → back (the play
/// button, a moment of the puzzle, Escape) and idle frames on the still home screen. Each prints
/// how much the managed heap (after a full collection) and the resident size grew over the loop,
/// after a warm-up that fills the pools and the JIT. Buttons are pressed where the scene has them.
/// <para>Options: --rounds N (default 5000), --idle-frames N (default 1000000), --warmup N (default 500).</para>
/// </summary>
internal static class MemoryBench
{
    private const string ClassicCard = "Screens/VariantPicker/VariantClassic";
    private const string PlayButton = "Screens/Home/PlayArea/Play";

    public static int Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 5000);
        var idleFrames = Option(args, "--idle-frames", 1_000_000);
        var warmup = Option(args, "--warmup", 500);

        var data = Directory.CreateTempSubdirectory("glint-memory-bench-");
        try
        {
            var settings = new SqliteSettings(data.FullName);
            settings.SetInt(StoredKeys.PlayerHasBeenOnboarded.ToString(), 1);
            settings.SetInt(StoredKeyNames.IsFirstSession, 3);
            var options = new RuntimeOptions
            {
                DataDirectory = data.FullName,
                Resources = new Resources(Resources.FindContentRoot()),
                Settings = settings,
            };
            Log.Handler = new ProblemsOnly();
            using var host = new HeadlessHost(1.0 / 60.0, options);
            var driver = new Driver(host);
            SceneCatalog.RegisterAll(host.Runtime.Scene);
            host.Runtime.Scene.Load(GameScene.Name);
            host.RunFrame();

            var manager = GlintGameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");
            driver.Describe = () => Invariant($"{manager.CurrentGameState}, puzzle {manager.CurrentLevel}, a pop-up open: {PopUp.AnyOpen(host.Runtime)}");
            driver.Click(ClassicCard);
            driver.RunUntil(() => manager.CurrentGameState == GameState.HomeScreen, "the home screen");
            // The first Play opens the first category's intro; Enter starts its first puzzle.
            driver.Click(PlayButton);
            driver.RunUntil(() => manager.CurrentGameState == GameState.CategoryIntro, "the category's intro");
            driver.Key(Key.Enter);
            driver.RunUntil(() => manager.CurrentGameState == GameState.InPuzzle, "the first puzzle");
            driver.Key(Key.Escape);
            driver.RunUntil(() => manager.CurrentGameState == GameState.HomeScreen, "the home screen");

            for (var i = 0; i < warmup; i++) PlayAndGoBack(driver, manager);
            Console.WriteLine(Invariant($"play → back, {rounds:N0} rounds after {warmup:N0} to warm up:"));
            var before = Measure.Now().Print("round 0");
            var checkpoint = Math.Max(rounds / 5, 1);
            for (var i = 1; i <= rounds; i++)
            {
                PlayAndGoBack(driver, manager);
                if (i % checkpoint == 0 && i < rounds) Measure.Now().Print(Invariant($"round {i:N0}"));
            }
            Measure.Now().Print(Invariant($"round {rounds:N0}")).PrintGrowth(before);

            driver.Frames(60);
            Console.WriteLine(Invariant($"idle, {idleFrames:N0} frames on the home screen:"));
            before = Measure.Now().Print("frame 0");
            driver.Frames(idleFrames);
            Measure.Now().Print(Invariant($"frame {idleFrames:N0}")).PrintGrowth(before);
            return 0;
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The play button, half a second of the puzzle (its dots grow), Escape, a moment of the home screen.</summary>
    private static void PlayAndGoBack(Driver driver, GlintGameManager manager)
    {
        driver.Click(PlayButton);
        driver.RunUntil(() => manager.CurrentGameState == GameState.InPuzzle, "the puzzle");
        driver.Frames(30);
        driver.Key(Key.Escape);
        driver.RunUntil(() => manager.CurrentGameState == GameState.HomeScreen, "the home screen");
        driver.Frames(10);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Feeds input into the host's frames, as the mouse, the keyboard and the automation do.</summary>
    private sealed class Driver
    {
        private readonly GameHost _host;
        private Action<InputFrame>? _next;

        public Driver(GameHost host)
        {
            _host = host;
            host.InputPolled += frame =>
            {
                var next = _next;
                _next = null;
                next?.Invoke(frame);
            };
        }

        public long FrameCount { get; private set; }

        /// <summary>Where the game stands, for a message when the bench loses its way.</summary>
        public Func<string> Describe { get; set; } = () => string.Empty;

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) Step();
        }

        private void Step()
        {
            if (!_host.RunFrame()) throw new InvalidOperationException("The game stopped.");
            FrameCount++;
        }

        /// <summary>A click in the middle of the object at <paramref name="path"/>, once it shows and has come to rest (buttons pop in).</summary>
        public void Click(string path)
        {
            Rect? last = null;
            RunUntil(() =>
            {
                var now = _host.Runtime.Scene.Find(path) is { } o ? SceneSpace.CanvasBounds(o, _host.Runtime.Camera) : (Rect?)null;
                var still = now is { Width: > 0 } && now == last;
                last = now;
                return still;
            }, $"'{path}' showing");
            Click(last!.Value.Center);
        }

        public void Click(Vector2 canvas)
        {
            Step(f =>
            {
                f.PointerPosition = canvas;
                f.PointerHeld = true;
                f.PointerPresses = 1;
            });
            for (var i = 0; i < 2; i++)
            {
                Step(f =>
                {
                    f.PointerPosition = canvas;
                    f.PointerHeld = true;
                });
            }
            Step(f =>
            {
                f.PointerPosition = canvas;
                f.PointerReleases = 1;
            });
        }

        public void Key(Key key) => Step(f => f.KeysPressed.Add(key));

        public void RunUntil(Func<bool> condition, string what)
        {
            for (var i = 0; i < 600 && !condition(); i++) Step();
            if (!condition()) throw new InvalidOperationException($"The bench did not reach {what} (frame {FrameCount}, {Describe()}).");
        }

        private void Step(Action<InputFrame> input)
        {
            _next = input;
            Step();
        }
    }

    private readonly record struct Measure(long ManagedBytes, long ResidentBytes)
    {
        public static Measure Now()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return new Measure(GC.GetTotalMemory(forceFullCollection: true), ResidentSize());
        }

        public Measure Print(string when)
        {
            Console.WriteLine(Invariant($"  {when}: managed heap {ManagedBytes / 1048576.0:0.00} MB, resident {ResidentBytes / 1048576.0:0.00} MB"));
            return this;
        }

        public void PrintGrowth(Measure before)
        {
            static string Mb(long bytes) => (bytes / 1048576.0).ToString("+0.00;-0.00", CultureInfo.InvariantCulture) + " MB";
            Console.WriteLine(Invariant($"  growth: managed heap {Mb(ManagedBytes - before.ManagedBytes)}, resident {Mb(ResidentBytes - before.ResidentBytes)}"));
        }

        private static long ResidentSize()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
            return 0;
        }
    }

    /// <summary>Keeps errors and exceptions on standard error, drops the game's chatter.</summary>
    private sealed class ProblemsOnly : ILogHandler
    {
        private readonly ConsoleLogHandler _console = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) _console.Write(type, message, stackTrace);
        }
    }
}
