/*
 * Pins which lifecycle calls a component gets, in what order, and what happens when objects are
 * added, disabled or destroyed in the middle of a frame. The probe components append "name.call"
 * entries to the static Probe.Journal. A test changes the scene, steps the host and compares the
 * journal through Take, which also empties it, so each comparison covers only the calls since the
 * last one. Tests that act inside a frame do so through the probe's hooks.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Records every engine call it receives, tagged with its name, in one shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static and without a lock, so tests that write to it must run one at a time; xUnit does that
    /// within one class.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>Runs inside the named call ("Update", "Start", ...), for tests that act mid-frame.</summary>
    public Action<Probe>? OnUpdate, OnStart, OnLateUpdate, OnAwake;

    public string Tag => Name;

    private void Note(string call) => Journal.Add($"{Tag}.{call}");

    protected override void Awake()
    {
        // The entry is written before the hook runs, here and in the other hooked calls, so
        // whatever the hook causes is listed after the call that caused it.
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Note("LateUpdate");
        OnLateUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");

    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Frame-call overrides of every shape: one call only, none, and one made by a subclass of a type that has none.</summary>
public class OnlyLate : Component
{
    protected override void LateUpdate() => Probe.Journal.Add($"{Name}.LateUpdate");
}

public class OnlyUpdate : Component
{
    protected override void Update() => Probe.Journal.Add($"{Name}.Update");
}

/// <summary>
/// Overrides no frame call, and serves as the base of a type that does, so what is found for this
/// type must not be carried over to its subclass.
/// </summary>
public class NoFrameCalls : Component
{
}

public sealed class UpdatesBelowNoFrameCalls : NoFrameCalls
{
    protected override void Update() => Probe.Journal.Add($"{Name}.Update");
}

/// <summary>
/// Declares nothing itself; its Update is inherited, so looking only at a type's own methods would
/// miss it.
/// </summary>
public sealed class InheritsOnlyUpdate : OnlyUpdate
{
}

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal outlives each test instance, so entries left by an earlier test are dropped
    /// here.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    private static List<string> Take()
    {
        // Copied before clearing, since the cleared list is the journal itself.
        var calls = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return calls;
    }

    private static Probe Make(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        // Added after parenting, so the probe wakes in its final place. Under active parents this
        // line already journals Awake and OnEnable.
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void Calls_come_in_order_awake_enable_start_update_late()
    {
        Make("A");
        // No frame has run yet: both calls come from AddComponent itself.
        Assert.Equal(["A.Awake", "A.OnEnable"], Take());

        Host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], Take());

        Host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], Take());
    }

    [Fact]
    public void Components_update_in_the_order_they_became_live()
    {
        var a = Make("A");
        Make("B");
        Make("C");
        Host.Step();
        Take();

        // Switching off and on puts A at the back of the line, for LateUpdate as well as Update,
        // and does not start it again.
        a.Enabled = false;
        a.Enabled = true;
        Host.Step();
        Assert.Equal(["A.OnDisable", "A.OnEnable", "B.Update", "C.Update", "A.Update", "B.LateUpdate", "C.LateUpdate", "A.LateUpdate"], Take());
    }

    [Fact]
    public void Each_type_gets_the_frame_calls_it_overrides_every_frame_however_its_kind_was_met_first()
    {
        void Add(string name)
        {
            var o = new SceneObject(name);
            // Added ahead of its subclass, so the kind without frame calls is met first.
            o.AddComponent<NoFrameCalls>();
            o.AddComponent<OnlyLate>();
            o.AddComponent<UpdatesBelowNoFrameCalls>();
            o.AddComponent<OnlyUpdate>();
            o.AddComponent<InheritsOnlyUpdate>();
        }

        Add("A");
        for (var frame = 0; frame < 3; frame++)
        {
            Host.Step();
            // The components share the object's name: three of the five have an Update, one has a
            // LateUpdate and one has neither.
            Assert.Equal(["A.Update", "A.Update", "A.Update", "A.LateUpdate"], Take());
        }
        // Components of kinds already met, and found without some call, still get the ones they have.
        Add("B");
        for (var frame = 0; frame < 2; frame++)
        {
            Host.Step();
            Assert.Equal(["A.Update", "A.Update", "A.Update", "B.Update", "B.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Take());
        }
    }

    [Fact]
    public void A_component_added_during_update_starts_at_the_next_frame()
    {
        var a = Make("A");
        Host.Step();
        Take();
        a.OnUpdate = _ =>
        {
            // Unhooks itself first, so B is made only once.
            a.OnUpdate = null;
            Make("B");
        };

        Host.Step();
        // B wakes at once, but this frame's starts are already over, so it gets no Start, Update
        // or LateUpdate until the next frame.
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], Take());

        Host.Step();
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_added_during_start_starts_in_the_same_pass()
    {
        var a = Make("A");
        // B appears while starts are still being handed out, so it joins that pass and has its
        // whole first frame with A.
        a.OnStart = _ => Make("B");
        Take();

        Host.Step();
        Assert.Equal(["A.Start", "B.Awake", "B.OnEnable", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Take());
    }

    [Fact]
    public void Destroying_during_update_is_safe_and_the_destroyed_get_no_more_calls()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Host.Step();
        Take();

        // A destroys B (not yet updated) and C destroys itself.
        a.OnUpdate = _ => SceneObject.Destroy(b.SceneObject);
        c.OnUpdate = self => SceneObject.Destroy(self.SceneObject);
        Host.Step();
        // B goes before its turn and so never updates; C has had its Update but loses its
        // LateUpdate. OnDisable and OnDestroy run inside the Destroy call, not at the end of the
        // frame.
        Assert.Equal(["A.Update", "B.OnDisable", "B.OnDestroy", "C.Update", "C.OnDisable", "C.OnDestroy", "A.LateUpdate"], Take());
        // The reference itself is not null, so Exists is what tells a destroyed object from a live
        // one.
        Assert.False(SceneObject.Exists(b.SceneObject));
        Assert.False(Component.Exists(c));

        a.OnUpdate = null;
        Host.Step(2);
        Assert.Equal(["A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], Take());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Destroying_a_tree_during_late_update_reaches_every_component_once()
    {
        var root = Make("R");
        var child = Make("K", root.SceneObject);
        Host.Step();
        Take();
        root.OnLateUpdate = self =>
        {
            SceneObject.Destroy(self.SceneObject);
            // Repeated on purpose: the second call must add no entries.
            SceneObject.Destroy(self.SceneObject);
        };

        Host.Step();
        // K loses its LateUpdate because its parent went first. The whole tree is disabled before
        // any of it gets OnDestroy, parent before child in both rounds.
        Assert.Equal(["R.Update", "K.Update", "R.LateUpdate", "R.OnDisable", "K.OnDisable", "R.OnDestroy", "K.OnDestroy"], Take());
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.DoesNotContain(child.SceneObject, Runtime.Scene.AllObjects());
        Host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated()
    {
        var o = SceneObject.CreateInactive("I");
        o.AddComponent<Probe>();
        Host.Step(3);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(["I.Awake", "I.OnEnable"], Take());
        Host.Step();
        Assert.Equal(["I.Start", "I.Update", "I.LateUpdate"], Take());

        o.SetActive(false);
        Host.Step(2);
        Assert.Equal(["I.OnDisable"], Take());

        o.SetActive(true);
        Host.Step();
        // Awake and Start belong to the first activation only; coming back brings just OnEnable
        // and the frame calls.
        Assert.Equal(["I.OnEnable", "I.Update", "I.LateUpdate"], Take());
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var a = Make("A");
        a.Enabled = false;
        Host.Step(2);
        // Disabled before any frame, A has not had its Start, which stays due until it is enabled
        // again.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], Take());

        a.Enabled = true;
        Host.Step();
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Take());
    }

    [Fact]
    public void On_destroy_runs_once_and_only_for_components_that_woke()
    {
        var a = Make("A");
        var sleeper = SceneObject.CreateInactive("S");
        sleeper.AddComponent<Probe>();

        Component.Destroy(a);
        // Destroying the component again, and then its object, must not bring a second OnDestroy.
        Component.Destroy(a);
        SceneObject.Destroy(a.SceneObject);
        // Never active, so it never woke and leaves no entry at all.
        SceneObject.Destroy(sleeper);
        SceneObject.Destroy(sleeper);

        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"], Take());
        Assert.Null(a.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void Children_follow_their_parents_activation_parents_first()
    {
        var parent = SceneObject.CreateInactive("P");
        parent.AddComponent<Probe>();
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Probe>();
        // ActiveSelf is the child's own switch; ActiveInHierarchy also needs its parents on, which
        // is why the probe has not woken.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], Take());

        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Take());
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // A child switched off stays off when its parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["P.OnEnable"], Take());

        // Moving an active child under an inactive parent disables it.
        child.SetActive(true);
        // Drops the OnEnable that the line above caused, so the next check sees only the effect of
        // the move.
        Take();
        var dark = SceneObject.CreateInactive("D");
        child.Transform.SetParent(dark.Transform, false);
        Assert.Equal(["C.OnDisable"], Take());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Application_events_reach_active_components_only_and_quit_comes_once()
    {
        Make("A");
        var b = Make("B");
        b.SceneObject.SetActive(false);
        Take();

        // After-quit listeners hear of it once, after every component, also when one of them throws.
        Runtime.AfterQuit += () => throw new InvalidOperationException("a failing listener");
        // Registered after the failing listener, so its entry shows that the exception did not
        // stop the rest.
        Runtime.AfterQuit += () => Probe.Journal.Add("after quit");

        Runtime.SendPause(true);
        Runtime.SendFocus(false);
        Runtime.SendQuit();
        Runtime.SendQuit();
        // B is inactive and hears nothing, and the second SendQuit adds no entry.
        Assert.Equal(["A.Pause", "A.Blur", "A.Quit", "after quit"], Take());
        Assert.True(Runtime.IsQuitting);
    }

    [Fact]
    public void A_template_wakes_its_copy_with_the_values_its_builder_set()
    {
        // Stays null if the hook never runs, which the check for 1 would catch.
        int? seenAtAwake = null;
        var template = new SceneObjectTemplate("T", root =>
        {
            var p = root.AddComponent<Probe>();
            // Set after AddComponent and still in time, so the root must not wake until the
            // builder is done.
            p.OnAwake = self => seenAtAwake = self.SceneObject.Transform.ChildCount;
            var child = SceneObject.CreateInactive("T/child");
            child.Transform.SetParent(root.Transform, false);
            child.SetActive(true);
        });
        var parent = new SceneObject("Parent");

        var copy = template.Instantiate(parent.Transform);

        // The child is attached after the hook is set, so a count of 1 shows that Awake saw the
        // finished tree.
        Assert.Equal(1, seenAtAwake);
        Assert.Equal(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(["T.Awake", "T.OnEnable"], Take());
        var second = template.Instantiate();
        Assert.NotSame(copy, second);
    }

    [Fact]
    public void Scene_load_destroys_all_but_surviving_roots_then_builds()
    {
        var keep = Make("Keep");
        keep.SceneObject.DontDestroyOnLoad();
        var drop = Make("Drop");
        Runtime.Scene.RegisterScene("Next", s => Make("Built"));
        Take();

        Runtime.Scene.Load("Next");

        // Drop is gone before the new scene's builder runs, and Keep gets no call at all.
        Assert.Equal(["Drop.OnDisable", "Drop.OnDestroy", "Built.Awake", "Built.OnEnable"], Take());
        Assert.True(SceneObject.Exists(keep.SceneObject));
        Assert.False(SceneObject.Exists(drop.SceneObject));
        Assert.Equal("Next", Runtime.Scene.Name);
        Assert.NotNull(Runtime.Scene.Find("Built"));
    }
}
