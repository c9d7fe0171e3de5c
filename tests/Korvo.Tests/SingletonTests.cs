/*
 * Exercises components that exist once per runtime, an asset that is loaded once and cached, and
 * the delay and condition helpers of RoutineRunner. Each test acts on the current Runtime, then
 * reads back its scene, resources or captured log lines. Timed work advances through Host.Step,
 * and the step counts fit sixty frames a second, so 0.5 s is 30 steps. Counter and Tuning count
 * their own creation hooks, which lets a test tell an instance that was made from one that was
 * found. Tuning is cached statically, so its tests must begin by clearing that cache.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

public sealed class Counter : Singleton<Counter>
{
    /// <summary>
    /// Goes up by one per SingletonAwake call, so a value of 1 proves that the hook ran exactly
    /// once for this instance.
    /// </summary>
    public int Awakened;

    protected override void SingletonAwake() => Awakened++;
}

public sealed class SingletonTests : KorvoTestBase
{
    [Fact]
    public void Instance_is_created_on_demand_under_the_holder_and_found_afterwards()
    {
        // Both absence checks must come before the first read of Instance, because that read
        // creates the object.
        Assert.False(Counter.inScene);
        Assert.Null(Runtime.Scene.FindObjectOfType<Counter>());

        var counter = Counter.Instance;

        Assert.NotNull(counter);
        Assert.True(Counter.inScene);
        Assert.Same(counter, Counter.Instance);
        Assert.Equal(1, counter!.Awakened);
        Assert.Equal("[singleton] " + typeof(Counter).FullName, counter.SceneObject.Name);
        var holder = counter.SceneObject.Parent!;
        Assert.Equal("SingletonHolder", holder.Name);
        Assert.True(holder.SurvivesSceneLoad);
        Assert.Contains("[#Singleton] No object of type : " + typeof(Counter) + " found in scene. Creating", Lines(LogType.Log));

        // A second singleton type shares the holder.
        Assert.Same(holder, RoutineRunner.Instance!.SceneObject.Parent);
        // RoutineRunner was created by the line above, so a holder made per type would show up
        // here as a second root.
        Assert.Single(Runtime.Scene.Roots, r => r.Name == "SingletonHolder");
    }

    [Fact]
    public void A_placed_instance_is_found_and_a_second_one_destroys_its_own_object()
    {
        // Adding the component is enough to claim the singleton: no read of Instance is needed
        // before the second object arrives. The duplicate then destroys its whole scene object
        // within AddComponent, which is why IsDestroyed can be checked without a step.
        var first = new SceneObject("Manager").AddComponent<Counter>();
        var secondObject = new SceneObject("Copy");
        secondObject.AddComponent<Counter>();

        Assert.True(secondObject.IsDestroyed);
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, first.Awakened);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void After_quitting_instance_answers_null_with_a_warning_and_creates_nothing()
    {
        // The instance has to exist before the quit. That separates two cases: a live instance is
        // still returned afterwards, while a destroyed or never created one gives null.
        var before = Counter.Instance;
        Runtime.SendQuit();

        Assert.Same(before, Counter.Instance); // a live instance is still answered
        SceneObject.Destroy(before!.SceneObject);
        Assert.Null(Counter.Instance);
        Assert.Null(RoutineRunner.Instance); // never made before the quit: not made during it
        Assert.Contains(Lines(LogType.Warning),
            l => l == "[#Singleton] Instance '" + typeof(Counter) + "' already destroyed on application quit. Won't create again - returning null.");
        Assert.Null(Runtime.Scene.FindObjectOfType<RoutineRunner>());
    }

    [Fact]
    public void A_new_runtime_starts_without_the_old_instance_or_quit_flag()
    {
        var old = Counter.Instance;
        Runtime.SendQuit();
        // Constructing the host is what matters here. From then on Counter.Instance is resolved
        // against the new runtime, where neither the old object nor the quit flag applies.
        using var next = new HeadlessHost();
        var fresh = Counter.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }
}

public sealed class Tuning : AssetSingleton<Tuning>, IJsonAsset<Tuning>
{
    /// <summary>
    /// Supplies the source-generated metadata for Tuning. The context below sets IncludeFields
    /// because System.Text.Json skips public fields by default, and speed and label would then not
    /// be read from a file.
    /// </summary>
    static JsonTypeInfo<Tuning> IJsonAsset<Tuning>.JsonMetadata => TuningJson.Default.Tuning;

    public int speed = 3;
    public string label = "default";
    /// <summary>
    /// Stays 0 for an asset that was registered or loaded and becomes 1 when the singleton makes
    /// its own default, since only OnCreate raises it.
    /// </summary>
    public int created;

    protected override void OnCreate() => created++;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Tuning))]
internal sealed partial class TuningJson : JsonSerializerContext
{
}

public sealed class AssetSingletonTests : KorvoTestBase
{
    /// <summary>
    /// xUnit builds a new class instance for each test, so this clears the static cache every time.
    /// Without it, an instance cached by one test would answer in the next.
    /// </summary>
    public AssetSingletonTests() => Tuning.ResetCachedInstance();

    [Fact]
    public void Without_an_authored_asset_a_default_instance_is_made_once()
    {
        var a = Tuning.Instance;
        var b = Tuning.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.created);
        Assert.Equal(3, a.speed);
        Assert.Equal("config/Tuning", Tuning.ResourcePath);
        Assert.Contains("No instance of Tuning found, using default values", Lines(LogType.Warning));
    }

    [Fact]
    public void An_authored_asset_is_loaded_from_the_resources()
    {
        // Must be registered before Instance is first read, because the result of that read is
        // cached.
        Runtime.Resources.RegisterAsset("config/Tuning", new Tuning { speed = 9, label = "authored" });
        Assert.Equal("authored", Tuning.Instance.label);
        Assert.Equal(0, Tuning.Instance.created);
    }

    [Fact]
    public void An_asset_file_in_the_content_folder_is_read_as_json()
    {
        // The file has to be in place before Instance is read. Its path is the resource path plus
        // ".json" under the content folder. The using declarations dispose in reverse order, so
        // the host ends before the folder does.
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "config"));
        File.WriteAllText(Path.Combine(dir.Path, "config", "Tuning.json"), "{\"speed\":12,\"label\":\"file\"}");
        using var host = new HeadlessHost(options: new RuntimeOptions { Resources = new Resources(dir.Path) });
        Assert.Equal(12, Tuning.Instance.speed);
        Assert.Equal("file", Tuning.Instance.label);
    }

    [Fact]
    public void Two_async_loads_before_the_first_ends_start_one_request_and_call_both_back_once()
    {
        Runtime.Resources.RegisterAsset("config/Tuning", new Tuning { label = "async" });
        var calls = new List<string>();
        Tuning.LoadInstanceAsync(() => calls.Add("first"));
        Tuning.LoadInstanceAsync(() => calls.Add("second"));
        // Taken before any step, while the load is still pending. It is compared with 1 at the
        // end, showing that the second call joined the first request and started no routine of its
        // own.
        var routines = Runtime.Routines.Count;
        Assert.Empty(calls);
        Host.Step(3);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal("async", Tuning.Instance.label);

        Tuning.LoadInstanceAsync(() => calls.Add("third")); // cached now: called at once
        Assert.Equal("third", calls[^1]);
        Assert.Equal(1, routines);
    }

    [Fact]
    public void An_async_load_of_a_missing_asset_makes_no_default()
    {
        // The callback signals that the load has ended, not that an asset was found. It runs once
        // even here, and the default appears only when Instance is read afterwards.
        var called = 0;
        Tuning.LoadInstanceAsync(() => called++);
        Host.Step(3);
        Assert.Equal(1, called);
        Assert.DoesNotContain("No instance of Tuning found, using default values", Lines(LogType.Warning));
        Assert.Equal(1, Tuning.Instance.created); // the synchronous path still falls back
    }
}

public sealed class RoutineRunnerTests : KorvoTestBase
{
    [Fact]
    public void Do_after_delay_runs_in_scaled_time_and_stops_with_its_host()
    {
        var ran = new List<string>();
        RoutineRunner.DoAfterDelay(() => ran.Add("runner"), 0.5f);
        var host = new SceneObject("Host").AddComponent<Counter>();
        RoutineRunner.DoAfterDelay(() => ran.Add("host"), 0.5f, host);
        // Both delays need 30 steps. At step 20 neither has run; the host is then switched off,
        // and by step 40 only the action on the runner has fired.
        Host.Step(20);
        host.SceneObject.SetActive(false);
        Host.Step(20);
        Assert.Equal(new[] { "runner" }, ran);
    }

    [Fact]
    public void Do_after_delay_realtime_ignores_time_scale_and_runs_at_once_for_no_delay()
    {
        var ran = new List<string>();
        RoutineRunner.DoAfterDelayRealtime(() => ran.Add("now"), 0f);
        Assert.Equal(new[] { "now" }, ran);

        // With game time frozen, only real time can complete the 0.25 s wait. That is 15 steps:
        // still pending after 14, done by 16.
        Runtime.Time.TimeScale = 0f;
        RoutineRunner.DoAfterDelayRealtime(() => ran.Add("later"), 0.25f);
        Host.Step(14);
        Assert.Single(ran);
        Host.Step(2);
        Assert.Equal(new[] { "now", "later" }, ran);
    }

    [Fact]
    public void A_condition_already_true_runs_the_action_at_once()
    {
        var ran = 0;
        RoutineRunner.DoAfterConditionBecomesTrue(() => ran++, () => true);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_condition_is_checked_every_interval_until_true()
    {
        var checks = 0;
        var flag = false;
        var ran = 0;
        RoutineRunner.DoAfterConditionBecomesTrue(() => ran++, () =>
        {
            checks++;
            return flag;
        }, checkInterval: 0.5f);
        Host.Step(65); // checks at 0, 0.5 and 1.0 s
        Assert.Equal(3, checks);
        // The flag is raised at about 1.08 s, but nothing looks at it until the next check at 1.5
        // s. Step 95 is just past that, giving a fourth check and one run.
        flag = true;
        Host.Step(30);
        Assert.Equal(4, checks);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_timeout_the_check_that_finds_it_passed_calls_on_timeout(bool withHandler)
    {
        var checks = new List<float>();
        var timedOut = new List<float>();
        RoutineRunner.DoAfterConditionBecomesTrue(() => Assert.Fail("never true"), () =>
        {
            checks.Add(Runtime.Time.GameTime);
            return false;
        }, 2f, withHandler ? () => timedOut.Add(Runtime.Time.GameTime) : null, 0.5f);
        // Checks fall at 0, 0.5, 1, 1.5 and 2 s, and the fifth finds the timeout passed. Running
        // on to 4 s shows that no further check follows, with or without a handler.
        Host.Step(60 * 4);

        Assert.Equal(5, checks.Count);
        if (withHandler)
        {
            Assert.Single(timedOut);
            Assert.InRange(timedOut[0], 2f, 2.1f);
        }
        else
        {
            Assert.Empty(timedOut);
        }
    }

    [Fact]
    public void Wait_for_all_to_finish_ends_after_the_last_routine()
    {
        // A null action still gives a routine that lasts for its delay, and a null entry in the
        // wait list is skipped. After 20 steps (0.33 s) only the first has ended; after 32 (0.53
        // s) both have.
        var a = RoutineRunner.DoAfterDelay(null, 0.2f);
        var b = RoutineRunner.DoAfterDelay(null, 0.5f);
        var all = RoutineRunner.WaitForAllToFinish(a, null, b)!;
        Host.Step(20);
        Assert.False(all.IsDone);
        Host.Step(12);
        Assert.True(all.IsDone);
    }

    [Fact]
    public void Wait_for_real_time_and_the_native_message_wait_take_their_time()
    {
        var done = new List<string>();
        var runner = RoutineRunner.Instance!;
        runner.StartRoutine(Chain());
        System.Collections.IEnumerator Chain()
        {
            yield return RoutineRunner.WaitForRealTime(0.1f);
            done.Add("real");
            yield return UtilityRoutines.WaitForNativeMessageCallback(() => done.Add("native"));
        }
        // The 0.1 s wait is still open after step 6 and ends on step 7. The native message
        // callback then comes on the third step after that.
        Host.Step(6);
        Assert.Empty(done);
        Host.Step(1);
        Assert.Equal(new[] { "real" }, done);
        Host.Step(2);
        Assert.Single(done);
        Host.Step(1);
        Assert.Equal(new[] { "real", "native" }, done);
    }
}
