/*
 * Checks the storage layer from the bottom up: the key-value stores, the text forms of dates and
 * numbers, and the cached values, lists and dictionaries that keep JSON in a store. The base class
 * supplies an in-memory Storage, which the cached types use until another store is set, and a
 * Reporter that collects breadcrumbs and handled exceptions. Most tests write through one object
 * and read the raw text or use a second object on the same key, because the first would answer
 * from memory. The exact JSON texts matter, since data that is already stored must stay readable.
 */
using System.Globalization;
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>
/// Covers the typed reads and writes of the default store, which sits on the engine's settings, and
/// of the in-memory one.
/// </summary>
public sealed class LocalStorageServiceTests : KorvoTestBase
{
    [Fact]
    public void Typed_reads_of_missing_or_bad_values_give_their_defaults()
    {
        Assert.False(Storage.ReadBool("never"));
        Assert.Equal(42, Storage.ReadIntEncrypted("never", 42));
        // The in-memory store reverses encrypted text, and "zz" reads the same both ways, so the
        // float parser really sees text that is no number.
        Storage.SaveString("garbage", "zz");
        Assert.Equal(0f, Storage.ReadFloatEncrypted("garbage"));
        // A fraction is not an integer, so the given default comes back rather than a rounded 1.
        Assert.Equal(-1, LocalStorageServiceExtensions.GetIntFromString("1.5", -1));
        Assert.Equal(0f, LocalStorageServiceExtensions.GetFloatFromString(null));
    }

    [Fact]
    public void Typed_values_round_trip_through_the_store()
    {
        Storage.SaveBool("b", true);
        Storage.SaveBoolEncrypted("be", true);
        Storage.SaveIntEncrypted("i", -17);
        Storage.SaveFloatEncrypted("f", 0.1f);
        Assert.True(Storage.ReadBool("b"));
        // A plain bool lives in the integer slot as 1, so it can be read back as a number.
        Assert.Equal(1, Storage.ReadInt("b"));
        Assert.True(Storage.ReadBoolEncrypted("be"));
        Assert.Equal(-17, Storage.ReadIntEncrypted("i", 0));
        Assert.Equal(0.1f, Storage.ReadFloatEncrypted("f"));
    }

    [Fact]
    public void The_default_store_keeps_encrypted_text_as_plain_text_in_the_settings()
    {
        var settings = new InMemorySettings();
        var store = new DefaultLocalStorageService(settings);
        store.SaveStringEncrypted("k", "abc");
        Assert.Equal("abc", settings.GetString("k"));
        Assert.Equal("abc", store.ReadStringEncrypted("k"));
        // The static type of the variable picks the operation. Through the class the number goes
        // to the integer slot; through the interface it is stored as text. A value has to be read
        // back by the same route it was written.
        store.SaveIntEncrypted("n", 5); // the class's own operation: the int slot
        Assert.Equal(5, settings.GetInt("n"));
        ((ILocalStorageService)store).SaveIntEncrypted("m", 6); // through the interface: text
        Assert.Equal("6", settings.GetString("m"));
        Assert.Equal(string.Empty, store.ReadString("missing"));
        Assert.Equal(0, store.ReadInt("missing"));
    }

    [Fact]
    public void The_default_store_follows_the_current_runtime_settings()
    {
        // Made without settings, the store works on Runtime.Settings, so both sides see the same
        // values.
        var store = new DefaultLocalStorageService();
        store.SaveFloat("volume", 0.5f);
        Assert.Equal(0.5f, Runtime.Settings.GetFloat("volume"));
        Assert.True(store.HasKey("volume"));
        store.DeleteKey("volume");
        Assert.False(Runtime.Settings.HasKey("volume"));
    }

    [Fact]
    public void The_in_memory_store_reverses_encrypted_text_and_leaves_empty_text_alone()
    {
        Storage.SaveStringEncrypted("k", "abc");
        // The raw text shows that the transformation really happens; a plain round trip would also
        // pass without one.
        Assert.Equal("cba", Storage.RawString("k"));
        Assert.Equal("abc", Storage.ReadStringEncrypted("k"));

        // The counter sits in the function used for reading. It must stay at zero for empty text,
        // which is returned without being transformed.
        var transformed = 0;
        Storage.SetEncryption(s => s, s =>
        {
            transformed++;
            return s;
        });
        Storage.SaveString("empty", string.Empty);
        Assert.Equal(string.Empty, Storage.ReadStringEncrypted("empty"));
        Assert.Equal(0, transformed);
    }

    /// <summary>
    /// Text, integers and floats are kept in separate maps, so one key can hold three values. Each
    /// delete removes one of them, text first, then the integer, then the float, so HasKey stays
    /// true until the third call.
    /// </summary>
    [Fact]
    public void The_in_memory_store_deletes_from_the_first_map_holding_the_key()
    {
        Storage.SaveString("k", "text");
        Storage.SaveInt("k", 1);
        Storage.SaveFloat("k", 2f);
        Storage.DeleteKey("k");
        Assert.Equal(string.Empty, Storage.ReadString("k"));
        Assert.Equal(1, Storage.ReadInt("k"));
        Storage.DeleteKey("k");
        Assert.Equal(0, Storage.ReadInt("k"));
        Assert.True(Storage.HasKey("k"));
        Storage.DeleteKey("k");
        Assert.False(Storage.HasKey("k"));
    }

    [Fact]
    public void Reading_a_date_of_a_missing_key_or_of_bad_text_throws()
    {
        // Only the message is fixed here, so ThrowsAny accepts whatever exception type carries it.
        var missing = Assert.ThrowsAny<Exception>(() => Storage.ReadDateTime("none"));
        Assert.Equal("Attempted retrieval of a DateTime for a LocalStorage key that does not exist.", missing.Message);
        Storage.SaveString("bad", "yesterday-ish");
        // Bad text ends in an exception; the caller gets no default date from this read.
        var bad = Assert.Throws<NotSupportedException>(() => Storage.ReadDateTime("bad"));
        Assert.Equal("Could not parse string value into DateTime object. Returning default( DateTime ).", bad.Message);

        var when = new DateTime(2026, 3, 1, 8, 5, 9, DateTimeKind.Utc);
        Storage.SaveDateTimeEncrypted("enc", when);
        Assert.Equal(when, Storage.ReadDateTimeEncrypted("enc"));
    }
}

/// <summary>
/// Covers the writing and parsing of dates as text, and their conversion to and from Unix seconds.
/// </summary>
public sealed class DateTimeUtilityTests : KorvoTestBase
{
    [Fact]
    public void A_utc_value_is_written_with_whole_seconds_and_a_z()
    {
        // The 750 milliseconds are cut off, not rounded up to 10 seconds. The "Z" comes from the
        // kind, so an unspecified date has no suffix.
        var value = new DateTime(2026, 3, 1, 8, 5, 9, 750, DateTimeKind.Utc);
        Assert.Equal("2026-03-01T08:05:09Z", DateTimeUtility.FormatAsDateTime(value));
        Assert.Equal("2026-03-01T08:05:09", DateTimeUtility.FormatAsDateTime(DateTime.SpecifyKind(value, DateTimeKind.Unspecified)));
    }

    /// <summary>
    /// Text with an offset is converted to UTC: 09:05:09 at +01:00 becomes 08:05:09, and 08:05:09
    /// at -02:00 becomes 10:05:09. Text without a zone keeps its clock time and the kind
    /// Unspecified.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T08:05:09Z", "2026-03-01T08:05:09", DateTimeKind.Utc)]
    [InlineData("2026-03-01T09:05:09+01:00", "2026-03-01T08:05:09", DateTimeKind.Utc)]
    [InlineData("2026-03-01T08:05:09.1Z", "2026-03-01T08:05:09.1", DateTimeKind.Utc)]
    [InlineData("2026-03-01T08:05:09.25Z", "2026-03-01T08:05:09.25", DateTimeKind.Utc)]
    [InlineData("2026-03-01T08:05:09.125-02:00", "2026-03-01T10:05:09.125", DateTimeKind.Utc)]
    [InlineData("Sun Mar 01 09:05:09 +01:00 2026", "2026-03-01T08:05:09", DateTimeKind.Utc)]
    [InlineData("2026-03-01T08:05:09", "2026-03-01T08:05:09", DateTimeKind.Unspecified)]
    [InlineData("2026-03-01 08:05", "2026-03-01T08:05:00", DateTimeKind.Unspecified)]
    public void Every_pattern_and_the_general_form_parse(string text, string expected, DateTimeKind kind)
    {
        Assert.True(DateTimeUtility.TryParseDateTime(text, out var parsed));
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified));
        // Comparing two DateTime values ignores their kind, so it needs a check of its own.
        Assert.Equal(kind, parsed.Kind);
        Assert.Empty(Reporter.Breadcrumbs);
    }

    /// <summary>
    /// The first row has the right shape but names a day that does not exist. Null is reported like
    /// other bad text and shows up as an empty string in the breadcrumb.
    /// </summary>
    [Theory]
    [InlineData("2026-02-30T08:05:09Z")]
    [InlineData("soon")]
    [InlineData(null)]
    public void Bad_text_fails_with_a_breadcrumb_and_a_handled_report(string? text)
    {
        Assert.False(DateTimeUtility.TryParseDateTime(text, out var parsed));
        Assert.Equal(default, parsed);
        Assert.Equal(
            $"Time string \"{text}\" is not in the correct format. The correct format is \"yyyy-MM-ddTHH:mm:ssK\".",
            Assert.Single(Reporter.Breadcrumbs));
        var e = Assert.IsType<ArgumentException>(Assert.Single(Reporter.Exceptions));
        Assert.Equal("Attempted to parse time string in invalid format.", e.Message);
    }

    [Fact]
    public void The_zero_date_is_refused_by_the_throwing_parse()
    {
        // This text is well formed, but its value equals the default DateTime, which the throwing
        // parse treats as a failure.
        Assert.Throws<NotSupportedException>(() => DateTimeUtility.GetParsedDateTime("0001-01-01T00:00:00"));
    }

    /// <summary>
    /// These languages write a decimal comma or use other calendars: the Thai one counts 2026 as
    /// 2569, and the Saudi and Persian ones have different years and months. Code that formats with
    /// the current culture would store text that cannot be read elsewhere.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("tr-TR")]
    public void Dates_and_numbers_written_under_another_language_read_back_under_any(string cultureName)
    {
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise a failed check would leave later tests in another language.
        var saved = CultureInfo.CurrentCulture;
        var savedUi = CultureInfo.CurrentUICulture;
        try
        {
            var when = new DateTime(2026, 11, 7, 23, 59, 1, DateTimeKind.Utc);
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(cultureName);
            var text = DateTimeUtility.FormatAsDateTime(when);
            // This pattern contains day and month names, which must be written with the invariant
            // culture to come out in English.
            var fifth = when.ToString(DateTimeUtility.FORMAT_STRINGS[4], CultureInfo.InvariantCulture);
            Storage.SaveFloatEncrypted("f", 1234.5f);
            Storage.SaveDateTime("d", when);
            var dec = Json.Serialize(new SerializableDecimal(12.75m));
            var time = Json.Serialize(new SerializableTime(when));

            Assert.Equal("2026-11-07T23:59:01Z", text);
            Assert.Equal("Sat Nov 07 23:59:01 +00:00 2026", fifth);
            Assert.True(DateTimeUtility.TryParseDateTime(fifth, out var fromFifth));
            Assert.Equal(when, fromFifth);

            // The values written above are first read under the invariant culture, then the stored
            // ones again under the language that wrote them, so both directions are covered.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            Assert.Equal(when, DateTimeUtility.GetParsedDateTime(text));
            Assert.Equal(1234.5f, Storage.ReadFloatEncrypted("f"));
            Assert.Equal(12.75m, Json.Deserialize<SerializableDecimal>(dec).Value);
            Assert.Equal(when, Json.Deserialize<SerializableTime>(time).Time);

            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(cultureName);
            Assert.Equal(when, Storage.ReadDateTime("d"));
            Assert.Equal(1234.5f, Storage.ReadFloatEncrypted("f"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = savedUi;
        }
    }

    [Fact]
    public void Unix_time_stamps_convert_both_ways_to_the_millisecond()
    {
        var when = new DateTime(2026, 3, 1, 8, 5, 9, 123, DateTimeKind.Utc);
        var seconds = DateTimeUtility.GetUnixTimeStampFromUtcDateTime(when);
        Assert.Equal(1772352309.123, seconds, 3);
        // A double cannot hold .123 exactly. The conversion rounds to whole milliseconds, which
        // makes the round trip come out equal.
        Assert.Equal(when, DateTimeUtility.GetUtcDateTimeFromUnixTimeStamp(seconds));
        Assert.Equal(DateTimeKind.Utc, DateTimeUtility.GetUtcDateTimeFromUnixTimeStamp(0).Kind);
        // 1.0006 seconds is 1000.6 milliseconds and becomes 1001, so the value is rounded and not
        // cut.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 1, DateTimeKind.Utc), DateTimeUtility.GetUtcDateTimeFromUnixTimeStamp(1.0006));
    }

    /// <summary>
    /// NaN is neither below nor above any limit, so a check that only compares with the two ends
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(1e300)]
    [InlineData(-1e300)]
    [InlineData(253402300800.0)] // the first second after the last date-time
    [InlineData(-62135596801.0)] // the last second before the first
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_unix_time_stamp_outside_the_date_time_range_is_refused(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtility.GetUtcDateTimeFromUnixTimeStamp(seconds));
    }

    [Fact]
    public void The_newest_first_comparer_sorts_the_latest_date_first()
    {
        var dates = new List<DateTime> { new(2020, 1, 1), new(2024, 1, 1), new(2022, 1, 1) };
        dates.Sort(new DateTimeUtility.NewestDateTimeComparer());
        Assert.Equal(new DateTime[] { new(2024, 1, 1), new(2022, 1, 1), new(2020, 1, 1) }, dates);
    }
}

/// <summary>
/// Covers the values, lists and dictionaries that keep a copy in memory and their JSON form in the
/// store.
/// </summary>
public sealed class CachedValueTests : KorvoTestBase
{
    [Fact]
    public void A_cached_value_stores_its_json_form_and_reads_it_back_lazily()
    {
        // Creating the object does not touch the store. Setting a value writes at once, and the
        // first read of Value loads from the store.
        var coins = new CachedValue<SerializableInt>("coins");
        Assert.False(coins.HaveReadFromDisk);
        coins.Value = 3;
        Assert.Equal("{\"_value\":3}", Storage.ReadString("coins"));

        var again = new CachedValue<SerializableInt>("coins");
        Assert.False(again.HaveReadFromDisk);
        Assert.Equal(3, (int)again.Value);
        Assert.True(again.HasSetValue);

        Storage.SaveString("coins", "{\"_value\":8}");
        Assert.Equal(3, (int)again.Value); // kept in memory until forced
        // The argument true forces a new read even though a value is already in memory.
        again.LoadFromDisk(true);
        Assert.Equal(8, (int)again.Value);
    }

    /// <summary>
    /// One value is serialised by reflection, the other with the generated metadata in ScoreJson.
    /// Both must give the same text, or data saved by one could not be read by the other.
    /// </summary>
    [Fact]
    public void A_cached_value_read_and_written_with_compile_time_metadata_stores_the_same_text()
    {
        new CachedValue<Score>("by-reflection").Value = new Score { points = 3, name = "ab" };
        new CachedValue<Score>("by-metadata", ScoreJson.Default.Score).Value = new Score { points = 3, name = "ab" };

        Assert.Equal("{\"points\":3,\"name\":\"ab\"}", Storage.ReadString("by-metadata"));
        Assert.Equal(Storage.ReadString("by-reflection"), Storage.ReadString("by-metadata"));
        var again = new CachedValue<Score>("by-metadata", ScoreJson.Default.Score);
        Assert.Equal((3, "ab"), (again.Value.points, again.Value.name));
    }

    [Fact]
    public void An_encrypted_cached_value_goes_through_the_encrypted_operations()
    {
        var name = new CachedValue<SerializableString>("name", isEncrypted: true);
        name.Value = "ab";
        // The raw text is {"_value":"ab"} backwards, so the whole JSON is encrypted and not just
        // the value in it.
        Assert.Equal("}\"ba\":\"eulav_\"{", Storage.RawString("name"));
        // The key does not remember that it is encrypted; a reader has to pass the same flag.
        Assert.Equal("ab", new CachedValue<SerializableString>("name", true).Value.Value);
    }

    /// <summary>
    /// The rows are text that is no JSON, a value of the wrong type, an array in place of an
    /// object, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"_value\":\"three\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"_value\":3")]
    public void Bad_stored_text_reads_as_the_default_is_reported_once_and_is_not_rewritten(string stored)
    {
        Storage.SaveString("coins", stored);
        var coins = new CachedValue<SerializableInt>("coins");

        Assert.Equal(0, (int)coins.Value);
        Assert.False(coins.HasSetValue);
        Assert.Equal("Failed to parse cached value: \"" + stored + "\"", Assert.Single(Reporter.Breadcrumbs));
        Assert.Single(Reporter.Exceptions);
        // The bad text stays in the store, so reading does not destroy what was there.
        Assert.Equal(stored, Storage.ReadString("coins"));
        // The failed load is remembered: a second read gives the default again without a second
        // report.
        _ = coins.Value;
        Assert.Single(Reporter.Exceptions);
    }

    [Fact]
    public void An_empty_key_reads_as_the_default_without_a_report()
    {
        // A key that was never written is a normal first use, unlike bad text, so nothing is
        // reported. Setting a value then counts as set.
        var flag = new CachedValue<SerializableBool>("flag");
        Assert.False(flag.HasSetValue);
        Assert.False(flag.Value);
        Assert.Empty(Reporter.Exceptions);
        flag.Value = true;
        Assert.True(flag.HasSetValue);
        Assert.Equal("{\"_value\":true}", Storage.ReadString("flag"));
    }

    /// <summary>
    /// Its only state is a private field, which the serialiser does not write, so its JSON is an
    /// empty object.
    /// </summary>
    private sealed class Opaque
    {
        private int _hidden = 1;

        public int Peek() => _hidden;
    }

    [Fact]
    public void A_value_whose_json_is_empty_cannot_be_written()
    {
        var opaque = new CachedValue<Opaque>("opaque");
        var e = Assert.Throws<MalformedJsonException>(() => opaque.Value = new Opaque());
        Assert.Equal("Failed To Parse Json For Type : " + typeof(Opaque).FullName, e.Message);
        // The JSON is checked before it is stored, so a refused value leaves no key behind.
        Assert.False(Storage.HasKey("opaque"));
    }

    [Fact]
    public void Changing_the_store_affects_later_reads_not_loaded_values()
    {
        var loaded = new CachedValue<SerializableInt>("n");
        loaded.Value = 1;
        var other = new MockLocalStorageService();
        other.SaveString("n", "{\"_value\":2}");
        // The new store applies to cached values in general. One that is already loaded keeps its
        // 1 from memory, while a fresh object on the same key reads 2 from the new store.
        CachedValue.SetLocalStorageService(other);
        Assert.Equal(1, (int)loaded.Value);
        Assert.Equal(2, (int)new CachedValue<SerializableInt>("n").Value);
    }

    /// <summary>
    /// Each change stores the whole list again. After Add and AddRange it is cat, dog, emu; Insert
    /// puts ant in front, and index 1, then cat, becomes cow. RemoveRange(1, 2) later takes out cow
    /// and dog.
    /// </summary>
    [Fact]
    public void A_cached_list_writes_through_on_every_change()
    {
        var words = new CachedList<string>("words");
        words.Add("cat");
        words.AddRange(new[] { "dog", "emu" });
        words.Insert(0, "ant");
        words[1] = "cow";
        Assert.Equal("{\"list\":[\"ant\",\"cow\",\"dog\",\"emu\"]}", Storage.ReadString("words"));
        Assert.False(words.Remove("yak"));
        words.RemoveRange(1, 2);
        Assert.Equal(new[] { "ant", "emu" }, new CachedList<string>("words").ToArray());
        Assert.Contains("emu", words);
        Assert.Equal(1, words.IndexOf("emu"));
        words.Clear();
        // Clearing stores an empty list; the key is not deleted.
        Assert.Equal("{\"list\":[]}", Storage.ReadString("words"));
    }

    /// <summary>
    /// The stored text is valid JSON in both rows but yields no list. It reads as empty and counts
    /// as not set.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":null}")]
    [InlineData("null")]
    public void A_cached_list_whose_json_holds_no_list_is_empty(string stored)
    {
        Storage.SaveString("words", stored);
        var words = new CachedList<int>("words");
        Assert.Empty(words);
        Assert.False(words.HasSetValue);
    }

    [Fact]
    public void A_cached_dictionary_stores_parallel_key_and_value_arrays()
    {
        var best = new CachedDictionary<string, int>("best");
        best.Add("a", 1);
        best["b"] = 2;
        Assert.Equal("{\"_keys\":[\"a\",\"b\"],\"_values\":[1,2]}", Storage.ReadString("best"));
        var again = new CachedDictionary<string, int>("best");
        Assert.Equal(2, again["b"]);
        // Removing a pair needs both parts to match: the key "b" holds 2, so the pair with 3
        // changes nothing.
        Assert.False(again.Remove(new KeyValuePair<string, int>("b", 3)));
        Assert.True(again.Remove(new KeyValuePair<string, int>("b", 2)));
        Assert.Equal("{\"_keys\":[\"a\"],\"_values\":[1]}", Storage.ReadString("best"));
    }

    /// <summary>
    /// When one side is empty and the other has one entry, the missing part is filled with empty
    /// text: "only" gets an empty value, and "lonely" sits under an empty key. For a repeated key
    /// the first value stays and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("{\"_keys\":[\"only\"],\"_values\":[]}", 1)]
    [InlineData("{\"_keys\":[],\"_values\":[\"lonely\"]}", 1)]
    [InlineData("{\"_keys\":[\"a\",\"a\"],\"_values\":[\"first\",\"second\"]}", 1)]
    public void Uneven_or_repeated_saved_keys_are_repaired_as_far_as_they_can_be(string stored, int entries)
    {
        Storage.SaveString("d", stored);
        var dict = new CachedDictionary<string, string>("d");
        Assert.Equal(entries, dict.Count);
        Assert.True(dict.HasSetValue);
        if (stored.Contains("only")) Assert.Equal(string.Empty, dict["only"]);
        if (stored.Contains("lonely")) Assert.Equal("lonely", dict[string.Empty]);
        if (stored.Contains("second"))
        {
            Assert.Equal("first", dict["a"]);
            Assert.Contains("Duplicate keys saved. Ignoring second", Lines(LogType.Warning));
        }
    }

    [Fact]
    public void Two_keys_and_one_value_are_reported_and_read_as_empty()
    {
        // With two keys and one value there is no such repair. The mismatch is reported and the
        // dictionary reads as empty.
        Storage.SaveString("d", "{\"_keys\":[\"a\",\"b\"],\"_values\":[\"x\"]}");
        var dict = new CachedDictionary<string, string>("d");
        Assert.Empty(dict);
        var e = Assert.IsType<InvalidOperationException>(Assert.Single(Reporter.Exceptions));
        Assert.Equal("Key length doesn't matched saved values length", e.Message);
    }
}

/// <summary>
/// Covers the small wrappers that give single values a JSON object of their own.
/// </summary>
public sealed class SerializableValueTests : KorvoTestBase
{
    /// <summary>
    /// The field names are part of the stored format. Decimals, times and time spans are kept as
    /// text; a span is written in ticks, so 1.5 seconds at 10,000,000 ticks each gives "15000000".
    /// </summary>
    [Fact]
    public void Each_wrapper_serialises_its_one_field()
    {
        Assert.Equal("{\"_value\":true}", Json.Serialize(new SerializableBool(true)));
        Assert.Equal("{\"_value\":1.5}", Json.Serialize(new SerializableFloat(1.5f)));
        Assert.Equal("{\"_value\":\"x\"}", Json.Serialize(new SerializableString("x")));
        Assert.Equal("{\"valAsString\":\"2.5\"}", Json.Serialize(new SerializableDecimal(2.5m)));
        Assert.Equal("{\"_serializedTime\":\"2026-03-01T08:05:09Z\"}",
            Json.Serialize(new SerializableTime(new DateTime(2026, 3, 1, 8, 5, 9, DateTimeKind.Utc))));
        Assert.Equal("{\"_serializedTimeSpan\":\"15000000\"}", Json.Serialize(new SerializableTimeSpan(TimeSpan.FromSeconds(1.5))));
    }

    [Fact]
    public void Text_forms_name_the_wrapped_value()
    {
        Assert.Equal("(Serializable) True", new SerializableBool(true).ToString());
        Assert.Equal("(Serializable) 7", new SerializableInt(7).ToString());
        Assert.Equal("(Serializable) abc", new SerializableString("abc").ToString());
    }

    /// <summary>
    /// Times and spans with bad text turn into zero, and IsValid tells that apart from a real zero;
    /// "1.5" fails because ticks are whole numbers. The decimal wrapper has no such state: it loads
    /// without complaint and throws when Value is read.
    /// </summary>
    [Fact]
    public void Time_wrappers_with_bad_text_are_invalid_and_zero()
    {
        var time = Json.Deserialize<SerializableTime>("{\"_serializedTime\":\"later\"}");
        Assert.False(time.IsValid);
        Assert.Equal(default, time.Time);
        var span = new SerializableTimeSpan("1.5");
        Assert.False(span.IsValid);
        Assert.Equal(TimeSpan.Zero, span.TimeSpan);
        Assert.Equal(TimeSpan.FromTicks(42), (TimeSpan)Json.Deserialize<SerializableTimeSpan>("{\"_serializedTimeSpan\":\"42\"}"));
        Assert.Throws<FormatException>(() => Json.Deserialize<SerializableDecimal>("{\"valAsString\":\"lots\"}").Value);
    }
}

/// <summary>
/// Covers the base class for JSON records, which validates them when they are read.
/// </summary>
public sealed class JsonSupportTests : KorvoTestBase
{
    /// <summary>
    /// Inside this class the name hides the Score declared at the end of the namespace. Its fields
    /// come in the other order, which sets the order in the JSON.
    /// </summary>
    private sealed class Score : JsonObject
    {
        public string name = string.Empty;
        public int points;

        protected override bool Validate() => name.Length > 0 && points >= 0;

        public override string ToString() => name + ":" + points;
    }

    [Fact]
    public void Records_write_their_fields_only_and_are_validated_when_read()
    {
        var json = new Score { name = "ann", points = 3 }.ToJson();
        Assert.Equal("{\"name\":\"ann\",\"points\":3}", json);
        Assert.Contains("\n", new Score { name = "ann" }.ToJson(prettyPrint: true));
        Assert.Equal(3, JsonObject.FromJson<Score>(json).points);

        var bad = "{\"name\":\"\",\"points\":-1}";
        var e = Assert.Throws<MalformedJsonException>(() => JsonObject.FromJson<Score>(bad));
        // The message ends with the record's own ToString: an empty name, a colon and -1 give
        // ":-1". The refused JSON travels in the exception's data.
        Assert.Equal("Json Object has failed validation: :-1", e.Message);
        Assert.Equal(bad, e.Data["json"]);

        Assert.False(JsonObject.TryFromJson<Score>(bad, out var none));
        Assert.Null(none);
        // Broken JSON gives false just as failed validation does, so callers handle both with one
        // check.
        Assert.False(JsonObject.TryFromJson<Score>("{", out _));
        Assert.True(JsonObject.TryFromJson<Score>(json, out var ok));
        Assert.Equal("ann", ok!.name);
    }

    [Fact]
    public void Invalid_instances_are_stripped()
    {
        // A Score made without values has an empty name and fails Validate. The list is changed in
        // place, and the valid entries keep their order.
        var list = new List<Score> { new() { name = "a" }, new(), new() { name = "b" }, new() };
        list.StripInvalidInstances();
        Assert.Equal(new[] { "a", "b" }, list.Select(s => s.name));
    }
}

/// <summary>
/// The order of the fields is the order in the JSON that the cached-value test expects. They are
/// fields and not properties, so the generated context has to set IncludeFields or they would be
/// left out.
/// </summary>
public sealed class Score
{
    public int points;
    public string name = string.Empty;
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Score))]
internal sealed partial class ScoreJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
