/*
 * Pins down the JSON that Tallyx stores and sends, and what happens when a stored value cannot be
 * read back. The first class builds sample records and compares them with literal JSON; larger
 * expected texts are put together from the smaller ones, so the sample builders and the constants
 * must change together. The second class writes damaged values into the storage file before the
 * library starts, then checks that start-up continues, that the damage is reported and that the
 * bad text is kept.
 */
using Engine;
using KorvoUtilities;
using Tallyx;
using TallyxEvent = Tallyx.AnalyticsEvent;

namespace Korvo.Tests;

public sealed class TallyxRecordJsonTests
{
    private const string HeaderJson =
        "{\"default_dimensions\":[{\"k\":\"user_id\",\"v\":\"42\"}],\"custom_dimensions\":[{\"k\":\"GameplayVariantType\",\"v\":\"None\"}]}";

    /// <summary>
    /// Must match HeaderJson field by field; the checksum test depends on these values too.
    /// </summary>
    private static AnalyticsHeader Header() => new([new("user_id", "42")], [new("GameplayVariantType", "None")]);

    private static AnalyticsSessionOpen Open() => new() { id = "o-1", device_time_ms = 1767268800000 };

    /// <summary>
    /// Closes the session from Open: the same id, and a time 15,000 ms after its start.
    /// </summary>
    private static AnalyticsSessionClose Close() => new()
    {
        id = "c-1",
        device_time_ms = 1767268815000,
        session_start_time_ms = 1767268800000,
        session_open_id = "o-1",
        is_recovered_close = true,
    };

    private static TallyxEvent Event() => new()
    {
        id = "e-1",
        device_time_ms = 1767268801000,
        session_open_id = "o-1",
        name = "PuzzleAttempted",
        attributes = StringKeyValuePair.FromDictionary(new Dictionary<string, string> { ["PuzzleNumber"] = "3", ["DidComplete"] = "True" }),
    };

    private const string OpenJson = "{\"id\":\"o-1\",\"device_time_ms\":1767268800000}";
    private const string CloseJson =
        "{\"id\":\"c-1\",\"device_time_ms\":1767268815000,\"session_start_time_ms\":1767268800000,\"session_open_id\":\"o-1\",\"is_recovered_close\":true}";
    private const string EventJson =
        "{\"id\":\"e-1\",\"device_time_ms\":1767268801000,\"session_open_id\":\"o-1\",\"name\":\"PuzzleAttempted\","
        + "\"attributes\":[{\"k\":\"PuzzleNumber\",\"v\":\"3\"},{\"k\":\"DidComplete\",\"v\":\"True\"}]}";

    /// <summary>
    /// Each row carries a delegate, so a record is built when the test calls it, not when the list
    /// is made.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Records => new()
    {
        { "session open", () => Open().GetJsonData(), OpenJson },
        { "session close", () => Close().GetJsonData(), CloseJson },
        { "event", () => Event().GetJsonData(), EventJson },
        { "header", () => Header().GetJsonData(), HeaderJson },
        { "profile", () => Json.Serialize(new PlayerProfile { id = "42", userType = "known" }), "{\"id\":\"42\",\"userType\":\"known\"}" },
        {
            "pending close",
            () =>
            {
                var open = Open();
                open.SetHeader(Header());
                var close = Close();
                // The two headers differ on purpose: an exchange of openHeader and closeHeader
                // would show in the expected text. They are written beside the records because a
                // record's own JSON leaves its header out.
                close.SetHeader(new AnalyticsHeader());
                return new AnalyticsPendingSessionClose(open, close).GetJsonData();
            },
            "{\"closeRecord\":" + CloseJson + ",\"openRecord\":" + OpenJson
            + ",\"closeHeader\":{\"default_dimensions\":[],\"custom_dimensions\":[]},\"openHeader\":" + HeaderJson + "}"
        },
        {
            "queue",
            () =>
            {
                var payload = new AnalyticsPayload(Header(), Open());
                // AddRecord sorts by record type, so the close and the event end up in separate
                // lists of the same payload.
                payload.AddRecord(Close());
                payload.AddRecord(Event());
                return new AnalyticsRecordsStorage { payloads = [payload] }.GetJsonData();
            },
            "{\"payloads\":[{\"header\":" + HeaderJson + ",\"session_opens\":[" + OpenJson + "],\"session_closes\":[" + CloseJson
            + "],\"events\":[" + EventJson + "]}]}"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_is_compact_json_of_its_public_fields_in_order(string kind, Func<string> write, string expected)
    {
        // The message names the row and shows the full JSON. It is built even when the check
        // passes, so the delegate runs twice and must give the same text each time.
        Assert.True(expected == write(), $"{kind}: {write()}");
    }

    [Fact]
    public void The_header_checksum_is_the_md5_of_its_json_and_is_recomputed_after_a_read()
    {
        Assert.Equal("c1441408e4328fa9be85e59430509992", Header().Checksum);
        // The JSON holds no checksum, so the same value here proves that it is worked out again
        // from the fields read.
        Assert.Equal("c1441408e4328fa9be85e59430509992", Json.Deserialize<AnalyticsHeader>(HeaderJson)!.Checksum);
        Assert.NotEqual(Header().Checksum, new AnalyticsHeader([new("user_id", "43")], []).Checksum);
    }

    [Fact]
    public void Reading_takes_the_same_form_and_absent_members_keep_their_defaults()
    {
        var e = Json.Deserialize<TallyxEvent>("{\"id\":\"e-2\",\"name\":\"x\"}")!;
        // Absent members read as 0, an empty string and an empty list, not as null.
        Assert.Equal(("e-2", 0L, "", "x", 0), (e.id, e.device_time_ms, e.session_open_id, e.name, e.attributes.Count));
        var close = Json.Deserialize<AnalyticsSessionClose>(CloseJson)!;
        // Reading and writing again must give the identical text, which covers each field of the
        // close at once.
        Assert.Equal(CloseJson, close.GetJsonData());
        Assert.Equal("PuzzleNumber: 3", Event().attributes[0].ToString());
    }
}

/// <summary>Each stored value of the library that cannot be read: reported, set aside, replaced; start-up goes on.</summary>
public sealed class TallyxDamagedStoreTests : TallyxTestBase
{
    /// <summary>
    /// Some cases are well-formed JSON with unusable content: an array in place of the queue, a
    /// profile with an empty id, a pending close whose records are null. They must be treated like
    /// broken syntax.
    /// </summary>
    [Theory]
    [InlineData("analytics_records_queue", "{\"payloads\":[{\"header\":")]
    [InlineData("analytics_records_queue", "[1,2,3]")]
    [InlineData("player_profile", "not json")]
    [InlineData("player_profile", "{\"id\":\"\"}")]
    [InlineData("pending_session_close", "{\"closeRecord\":5}")]
    [InlineData("pending_session_close", "{\"closeRecord\":null,\"openRecord\":null}")]
    [InlineData("last_session_open_record", "{\"id\":")]
    public void A_damaged_stored_value_is_set_aside_and_a_fresh_one_used(string key, string damaged)
    {
        // Uses the library's own file name, so Start reads what is prepared here. Saving on
        // triggers is off, so this second store cannot later overwrite the library's file.
        var store = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
        store.SetString("install_id", "install-1");
        store.SetString("current_session_number", "4");
        store.SetString(key, damaged);
        store.Save();

        // Uploads on record creation are off so that the new records stay in the queue, where the
        // test can look at them.
        var tallyx = Start(Config(c => c.uploadOnRecordsCreation = false));
        tallyx.OpenSession();
        tallyx.TagEvent("after", new Dictionary<string, string>());

        Assert.Equal("install-1", tallyx.InstallId);
        // The stored 4 goes up by one with OpenSession, which shows that intact values beside the
        // damaged one are still used.
        Assert.Equal(5, tallyx.Analytics.GetCurrentSessionNumber());
        Assert.Equal(["after"], Events(tallyx).Select(e => e.name));
        Assert.Equal(damaged, tallyx.Storage.GetString(key + "_unreadable"));
        // One damaged value gives exactly one report, and its message names the key.
        var report = Assert.Single(Reporter.Exceptions);
        Assert.IsType<MalformedJsonException>(report);
        Assert.Contains(key, report.Message, StringComparison.Ordinal);
        Assert.Single(Reporter.Breadcrumbs, b => b.Contains(key, StringComparison.Ordinal));
        if (key == "player_profile") Assert.Equal(PlayerProfile.UNKNOWN, tallyx.Player.userType);
        if (key != "last_session_open_record") return;
        Assert.Empty(Closes(tallyx)); // nothing to recover from
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_the_library_starts_fresh()
    {
        File.WriteAllText(FilePath, "{\"data\":[{\"k\":\"install_id\"");
        var tallyx = Start();
        tallyx.OpenSession();

        Assert.True(File.Exists(FilePath + ".unreadable"));
        // Here the whole file is lost, so counting starts from 1 again, unlike the case of a
        // single damaged value.
        Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
        Assert.Single(Reporter.Exceptions);
    }

    /// <summary>
    /// The cases are text, a negative number, a number too large for a long, and one that fits a
    /// long but not a date.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("9999999999999999999")]
    [InlineData("3155378975999999999")] // past the largest date-time
    public void A_stored_upload_time_out_of_range_reads_as_no_upload_yet(string stored)
    {
        var tallyx = Start();
        tallyx.Storage.SetString("last_successful_upload_ts", stored);
        // DateTime.MaxValue stands for "no upload yet". Taking it from the current time would give
        // a negative span, so the delay check must treat it as a case of its own and allow an
        // upload.
        Assert.Equal(DateTime.MaxValue, tallyx.Analytics.Uploader._LastSuccessfulUploadTime);
        Assert.True(tallyx.Analytics.Uploader._IsPastMinUploadDelay);
    }
}
