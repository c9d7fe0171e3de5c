/*
 * Drives the haptic manager inside a headless host and compares the native calls that reach a
 * recording plug-in. The constructor clears the manager's static state, names the platform iOS and
 * registers the recorder before it builds the host; Dispose ends the host and clears the state
 * again. The tests trigger taps and then read the recorder's call list, the manager's prepared
 * flags, or both. They depend on that reset, because a generator left prepared by another test
 * would drop calls from the expected lists.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The haptic manager's generators, observed through the native calls of the phone that has them.</summary>
public sealed class HapticTests : IDisposable
{
    /// <summary>
    /// The entry recorded when an impact generator is prepared. It names no strength, so light,
    /// medium and heavy taps all record this same text.
    /// </summary>
    private const string PrepareImpact = "KRVPrepareGeneratorOfType:KRVHapticGeneratorImpact";

    private readonly RecordingHaptics _native = new();
    private readonly HeadlessHost _host;

    public HapticTests()
    {
        HapticManager.Reset();
        var platform = new PlatformServices { Name = "iOS" };
        platform.Register<IHaptics>(_native);
        _host = new HeadlessHost(options: new RuntimeOptions { Platform = platform });
    }

    public void Dispose()
    {
        _host.Dispose();
        HapticManager.Reset();
    }

    /// <summary>
    /// Compares whole entries, style suffix included, so a create call for one strength is not
    /// counted for another.
    /// </summary>
    private int Count(string call) => _native.Calls.Count(c => c == call);

    [Fact]
    public void Two_light_taps_prepare_the_generator_once()
    {
        HapticManager.TriggerLight();
        HapticManager.TriggerLight();

        Assert.Equal(
            ["KRVCreateImpactGenerator:UIImpactFeedbackStyleLight", PrepareImpact, "KRVTriggerImpactGenerator", "KRVTriggerImpactGenerator"],
            _native.Calls);
    }

    [Fact]
    public void Switching_strengths_prepares_each_time()
    {
        // The manager holds one strength prepared at a time. Heavy displaces light, so the second
        // light tap has to create and prepare again, which makes three prepares for three taps.
        HapticManager.TriggerLight();
        HapticManager.TriggerHeavy();
        HapticManager.TriggerLight();

        Assert.Equal(3, Count(PrepareImpact));
        Assert.Equal(
            ["KRVCreateImpactGenerator:UIImpactFeedbackStyleLight", "KRVCreateImpactGenerator:UIImpactFeedbackStyleHeavy",
                "KRVCreateImpactGenerator:UIImpactFeedbackStyleLight"],
            _native.Calls.Where(c => c.StartsWith("KRVCreate", StringComparison.Ordinal)));
        Assert.True(HapticManager.lightGeneratorPrepared);
        Assert.False(HapticManager.heavyGeneratorPrepared);
    }

    [Fact]
    public void Selection_and_notification_prepare_their_own_generators()
    {
        HapticManager.TriggerSelection();
        HapticManager.TriggerNotification();
        HapticManager.TriggerMedium();

        Assert.Equal(
        [
            "KRVCreateSelectionGenerator", "KRVPrepareGeneratorOfType:KRVHapticGeneratorSelection", "KRVTriggerSelectionGenerator",
            "KRVCreateNotificationGenerator", "KRVPrepareGeneratorOfType:KRVHapticGeneratorNotification",
            "KRVTriggerNotificationGenerator:UINotificationFeedbackTypeSuccess",
            "KRVCreateImpactGenerator:UIImpactFeedbackStyleMedium", PrepareImpact, "KRVTriggerImpactGenerator",
        ], _native.Calls);
    }

    [Fact]
    public void With_haptics_off_nothing_is_called()
    {
        // This is the stored switch behind HapticsEnabled, where zero means off. It is set after
        // the host exists because it lives in the running game's settings.
        _host.Runtime.Settings.SetInt("SettingsHaptics", 0);

        HapticManager.TriggerLight();
        HapticManager.TriggerSelection();
        HapticManager.TriggerNotification();
        HapticManager.TriggerVibrate();

        Assert.False(HapticManager.HapticsEnabled);
        Assert.Empty(_native.Calls);
    }

    [Fact]
    public void An_undefined_member_is_not_passed_to_the_plug_in()
    {
        // A cast lets C# carry any integer in an enum variable. Calling HapticFeedback directly
        // tests its own check, without the manager choosing a valid style first.
        HapticFeedback.CreateImpactGeneratorWithStyle((UIImpactFeedbackStyle)7);
        HapticFeedback.PrepareGeneratorOfType((KRVHapticGenerator)9);
        Assert.Empty(_native.Calls);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("Headless")]
    public void Elsewhere_the_facade_calls_nothing_and_reports_no_feedback(string platformName)
    {
        // The recorder stays registered under the new name, so an empty call list shows that the
        // platform's name alone stops the calls.
        _host.Runtime.Platform.Name = platformName;

        HapticManager.TriggerLight();
        HapticManager.TriggerHeavy();
        HapticManager.TriggerNotification();

        Assert.False(HapticFeedback.IsHapticFeedbackAvailable);
        Assert.Empty(_native.Calls);
        // The generators are still counted as prepared; only the plug-in is missing.
        Assert.True(HapticManager.notificationGeneratorPrepared);
    }

    [Fact]
    public void Opening_a_variant_gives_a_light_tap_and_the_selection_tick_ignores_the_switch()
    {
        HapticManager.Reset();
        _host.Runtime.Settings.SetInt("SettingsHaptics", 0);
        // Tick is recorded as a plain "Selection" entry and not as the manager's create, prepare
        // and trigger sequence, and it arrives although the switch is off.
        SelectionHaptic.Tick();
        Assert.Equal(["Selection"], _native.Calls);

        _host.Runtime.Settings.SetInt("SettingsHaptics", 1);
        var manager = new SceneObject("GameManager").AddComponent<GlintGameManager>();
        // One step lets the new manager component start before the picker is opened.
        _host.Step();
        manager.OpenVariantControl();
        Assert.Contains("KRVCreateImpactGenerator:UIImpactFeedbackStyleLight", _native.Calls);
    }
}
