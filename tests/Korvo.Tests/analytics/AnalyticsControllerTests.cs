/*
 * Checks how AnalyticsController passes player id, custom dimensions, sessions and events on to
 * its providers. RecordingProvider and FixedDimension write down the calls made to them,
 * ProbeEvent is the smallest event that can be tracked, and the later tests put LocalyticsProvider
 * and the Tallyx library behind the same interface. The controller is static and must be
 * initialised before an event is tracked; its Init also fixes the index of each dimension.
 */
using Engine;
using KorvoAnalytics;
using Tallyx;
using TallyxLibrary = Tallyx.Tallyx;

namespace Korvo.Tests;

public sealed class AnalyticsControllerTests : TallyxTestBase
{
    /// <summary>
    /// Exists to show that an enum property is sent as its name, not its number.
    /// </summary>
    private enum Mood
    {
        Calm,
        Cheerful,
    }

    /// <summary>A provider that writes down what it was told.</summary>
    private sealed class RecordingProvider(string id) : IAnalyticsProvider
    {
        public List<string> Calls { get; } = new();

        public string ProviderId => id;

        public void Upload() => Calls.Add("upload");

        public void OpenSession() => Calls.Add("open");

        public void CloseSession() => Calls.Add("close");

        /// <summary>
        /// Joins the attributes in the order they are enumerated, so the expected strings also
        /// check the order in which properties were added.
        /// </summary>
        public void TagEvent(string name, IDictionary<string, string> attrs) =>
            Calls.Add($"{name} {string.Join(",", attrs.Select(a => a.Key + "=" + a.Value))}");

        public void SetCustomDimension(string inKey, string inValue) => Calls.Add($"dimension {inKey}={inValue}");

        public void SetPlayerId(string newId) => Calls.Add("player " + newId);

        public void ClearPlayerId() => Calls.Add("clear");
    }

    /// <summary>
    /// Counts its reads, so a test can tell whether a value is fetched once or once per provider.
    /// </summary>
    private sealed class FixedDimension(string key, string value) : AnalyticsController.ICustomDimension
    {
        public int Reads { get; private set; }

        public string DimensionKey => key;

        public string GetCurrentValue()
        {
            Reads++;
            return value;
        }
    }

    private sealed class ProbeEvent : KorvoAnalytics.AnalyticsEvent
    {
        public override string EventType => "Probe";
    }

    /// <summary>
    /// The expected list fixes the order: player id, then dimensions, then the session, so the
    /// session opens with both already known. The second Init adds no calls, and the dimension is
    /// read once although two providers receive it.
    /// </summary>
    [Fact]
    public void Init_gives_each_provider_the_device_id_the_dimensions_and_a_session_once()
    {
        Runtime.Platform.Register<IDeviceBridge>(new RecordingDeviceBridge { AndroidId = "feedfacefeedface" });
        var a = new RecordingProvider("A");
        var b = new RecordingProvider("B");
        var dimension = new FixedDimension("GameplayVariantType", "WithAds");

        AnalyticsController.Init([a, b], [dimension]);
        AnalyticsController.Init([a, b], [dimension]);

        string[] expected = ["player feedfacefeedface", "dimension GameplayVariantType=WithAds", "open"];
        Assert.Equal(expected, a.Calls);
        Assert.Equal(expected, b.Calls);
        Assert.Equal(1, dimension.Reads);
    }

    [Fact]
    public void Events_reach_each_provider_with_their_properties_as_text_and_only_those_meant_for_it()
    {
        var a = new RecordingProvider("Localytics");
        var b = new RecordingProvider("Tallyx");
        AnalyticsController.Init([a, b], []);
        var e = new ProbeEvent();
        e.AddProperty("Done", true);
        e.AddProperty("Mood", Mood.Cheerful);
        // Naming a provider id limits the property to that provider: it is missing from the first
        // provider's text and present in the second's.
        e.AddProperty("OnlyTallyx", 1.5f, "Tallyx");
        e.AddProperty("Count", -42);

        e.TrackEvent();

        // Only the last call is compared, because Init has already recorded the player id and the
        // session.
        Assert.Equal("Probe Done=True,Mood=Cheerful,Count=-42", a.Calls[^1]);
        Assert.Equal("Probe Done=True,Mood=Cheerful,OnlyTallyx=1.5,Count=-42", b.Calls[^1]);
    }

    [Fact]
    public void Tracking_before_init_and_an_unknown_dimension_are_errors_of_the_caller()
    {
        var early = Assert.Throws<InvalidOperationException>(() => new ProbeEvent().TrackEvent());
        Assert.Equal("Tried to track analytics event before controller was initilaized", early.Message);

        AnalyticsController.Init([], [new FixedDimension("Known", "x")]);
        // The index is the dimension's position in the list given to Init, counted from zero.
        Assert.Equal(0, AnalyticsController.GetCustomDimensionIdx("Known"));
        var unknown = Assert.Throws<ArgumentException>(() => AnalyticsController.GetCustomDimensionIdx("Other"));
        Assert.Equal("Unknown custom dimension key", unknown.Message);
        Assert.Equal("Other", unknown.Data["DimensionKey"]);
    }

    /// <summary>
    /// Closing one provider's session does not affect the other. The SDK receives the event as
    /// usual, while the library stores nothing, opens no new session and leaves a breadcrumb that
    /// names the event.
    /// </summary>
    [Fact]
    public void With_the_library_session_closed_the_sdk_still_gets_the_event_and_the_library_drops_it()
    {
        var sdk = new RecordingAnalyticsSdk();
        Runtime.Platform.Register<IAnalyticsSdk>(sdk);
        // The library has to be initialised first, because its Instance is handed to the
        // controller as a provider.
        TallyxLibrary.Init(Config(c => c.uploadOnRecordsCreation = false));
        var tallyx = TallyxLibrary.Instance!;
        AnalyticsController.Init([new LocalyticsProvider(), tallyx], [new FixedDimension("GameplayVariantType", "None")]);
        Assert.Equal(["setCustomerId()", "setCustomDimension(0, None)", "openSession"], sdk.Calls);
        tallyx.CloseSession();

        var e = new ProbeEvent();
        e.AddProperty("Level", 3);
        e.TrackEvent();

        Assert.Equal("tagEvent(Probe, {Level=3}, 0)", sdk.Calls[^1]);
        Assert.Empty(Events(tallyx));
        Assert.Null(tallyx.Analytics.CurrentSession);
        Assert.Contains(Reporter.Breadcrumbs, b => b.Contains("Probe", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first provider is used while the test has registered no SDK, and its calls must simply
    /// return. The later calls reach the SDK in order, except Upload, which leaves no record.
    /// </summary>
    [Fact]
    public void The_localytics_provider_passes_the_five_calls_to_the_sdk_and_does_nothing_without_one()
    {
        var quiet = new LocalyticsProvider();
        quiet.OpenSession();
        quiet.TagEvent("x", new Dictionary<string, string>());

        var sdk = new RecordingAnalyticsSdk();
        Runtime.Platform.Register<IAnalyticsSdk>(sdk);
        // No providers are passed, so Init itself sends the SDK nothing. It is needed for the
        // dimension indexes: "Second" becomes 1 in the expected call.
        AnalyticsController.Init([], [new FixedDimension("First", "1"), new FixedDimension("Second", "2")]);
        var provider = new LocalyticsProvider();
        provider.SetPlayerId("p");
        provider.ClearPlayerId();
        provider.SetCustomDimension("Second", "two");
        provider.OpenSession();
        provider.TagEvent("Won", new Dictionary<string, string> { ["Level"] = "3" });
        provider.CloseSession();
        provider.Upload();

        Assert.Equal(["setCustomerId(p)", "setCustomerId()", "setCustomDimension(1, two)", "openSession", "tagEvent(Won, {Level=3}, 0)", "closeSession"],
            sdk.Calls);
    }
}
