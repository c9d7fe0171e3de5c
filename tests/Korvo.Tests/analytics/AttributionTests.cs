/*
 * Exercises KorvoAdjust, the component that starts an attribution SDK, against a recording SDK
 * that keeps the calls it receives as text. A test first registers the SDK with the runtime
 * platform, and in one case a settings asset too, then adds the component to a scene object and
 * reads the recorded calls, the log lines and the stored settings. Registration has to come before
 * AddComponent, because the start call is already expected once that returns.
 */
using Engine;
using Korvo.Attribution;

namespace Korvo.Tests;

public sealed class AttributionTests : KorvoTestBase
{
    private RecordingAttributionSdk RegisterSdk()
    {
        var sdk = new RecordingAttributionSdk();
        Runtime.Platform.Register<IAttributionSdk>(sdk);
        return sdk;
    }

    [Fact]
    public void The_sdk_starts_with_the_assets_settings_and_its_own_component_beside_the_attribution_component()
    {
        var sdk = RegisterSdk();
        // The asset is found by this path; the name and the values that differ from the defaults
        // show that the start call was built from it.
        Runtime.Resources.RegisterAsset("config/Adjust/AdjustConfigurationObject", new AdjustConfigurationAsset
        {
            appToken = "token123abc",
            environment = AttributionEnvironment.Production,
            logLevel = AttributionLogLevel.Warn,
            eventBuffering = true,
            sendInBackground = true,
            launchDeferredDeeplink = false,
        });

        var holder = new SceneObject("Adjust");
        holder.AddComponent<KorvoAdjust>();
        Runtime.SendPause(true);
        Runtime.SendPause(false);

        Assert.Equal(["start(token123abc, Production, Warn, buffering=True, background=True, deferredDeeplink=False)", "onPause", "onResume"],
            sdk.Calls);
        Assert.NotNull(holder.GetComponent<AttributionSdkComponent>());
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.Contains("KorvoAdjust", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_asset_starts_the_sdk_with_the_defaults_and_a_warning()
    {
        var sdk = RegisterSdk();

        new SceneObject("Adjust").AddComponent<KorvoAdjust>();

        // With no asset the defaults apply: an empty token, Sandbox, Info, and deferred deep links
        // on.
        Assert.Equal(["start(, Sandbox, Info, buffering=False, background=False, deferredDeeplink=True)"], sdk.Calls);
        Assert.Single(Lines(LogType.Warning), l => l.StartsWith("[KorvoAdjust] No attribution settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_sdk_nothing_starts()
    {
        var adjust = new SceneObject("Adjust").AddComponent<KorvoAdjust>();
        Assert.NotNull(adjust.Configuration);
        Assert.Contains("[KorvoAdjust] No attribution SDK on this platform.", Lines(LogType.Log));
    }

    [Fact]
    public void The_first_attribution_is_marked_in_the_settings_once()
    {
        var sdk = RegisterSdk();
        var holder = new SceneObject("Adjust");
        holder.AddComponent<KorvoAdjust>();
        Assert.False(KorvoAdjust.HasSubmittedAttribution);

        sdk.ReportAttribution(new AttributionData("Organic", "spring", "group", "banner"));
        // The second report must change nothing: one log line, naming Organic, and a stored value
        // of 1.
        sdk.ReportAttribution(new AttributionData("Other", "", "", ""));

        Assert.True(KorvoAdjust.HasSubmittedAttribution);
        Assert.Equal(1, Runtime.Settings.GetInt("Korvo.Attribution.SubmittedToAppboy"));
        Assert.Single(Lines(LogType.Log), l => l.StartsWith("[KorvoAdjust] Attribution: network Organic", StringComparison.Ordinal));
        // Setting the flag to false removes the key rather than storing 0. It also clears the way
        // for the check after Destroy, where a late report that was still heard would set it
        // again.
        KorvoAdjust.HasSubmittedAttribution = false;
        Assert.False(Runtime.Settings.HasKey("Korvo.Attribution.SubmittedToAppboy"));

        // Once destroyed, the component no longer listens.
        SceneObject.Destroy(holder);
        sdk.ReportAttribution(new AttributionData("Late", "", "", ""));
        Assert.False(KorvoAdjust.HasSubmittedAttribution);
    }
}
