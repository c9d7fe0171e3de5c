/*
 * Checks how experiments and overrides become lookup tables, and which value a lookup returns at a
 * given time. VantorTestBase supplies the parts shared with the HTTP tests: a configuration tied
 * to the manual clock and test storage, and builders for experiments with dates relative to now.
 * VantorLookupTableTests initialises the client first, then mostly builds tables from a
 * VantorResponse or by Insert and reads them with TryGetValue and GetEntries. Problems in the data
 * surface as breadcrumbs and handled exceptions, so the tests compare those as well.
 */
using System.Globalization;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>The client on the test's manual clock, with a fresh in-memory store and no fetch.</summary>
public abstract class VantorTestBase : KorvoTestBase
{
    protected const string VariantKey = "hint_cost";

    /// <summary>
    /// Read from the clock at each use, so it moves when a test changes the clock.
    /// </summary>
    protected DateTime Now => Runtime.Time.UtcNow;

    /// <summary>
    /// Builds a new object on each call, so a test may change its own copy before Init.
    /// </summary>
    protected VantorConfiguration Configuration(string serviceUrl = "https://experiments.example.org") => new()
    {
        serviceUrl = serviceUrl,
        appName = "wordpix",
        appVersion = "1.2",
        GetUtcNow = () => Runtime.Time.UtcNow,
        storageConfig = VantorStorageConfiguration.For(Storage),
    };

    /// <summary>A date relative to now, as the service writes it: "+1d", "-2h", or the text itself.</summary>
    protected string At(string relative)
    {
        // Text that is too short or has no sign passes through unchanged, which lets tests supply
        // "" or "not a date" as a broken date. The shortest relative form, such as "+1d", has
        // three characters.
        if (relative.Length < 3 || relative[0] is not ('+' or '-')) return relative;
        // The sign stays with the number: "-2h" gives -2, then a span of minus two hours, so
        // adding it to Now lands two hours in the past.
        var amount = double.Parse(relative[..^1], CultureInfo.InvariantCulture);
        var span = relative[^1] switch
        {
            'd' => TimeSpan.FromDays(amount),
            'h' => TimeSpan.FromHours(amount),
            's' => TimeSpan.FromSeconds(amount),
            _ => throw new ArgumentException(relative),
        };
        return DateTimeUtility.FormatAsDateTime(Now + span);
    }

    /// <summary>
    /// Without data pairs the data array is empty, not null.
    /// </summary>
    protected VantorExperimentVariant Variant(string name, string variant, string beginsAt, string endsAt, params (string Key, string Value)[] data) =>
        new()
        {
            name = name,
            variant = variant,
            begins_at = At(beginsAt),
            ends_at = At(endsAt),
            data = data.Select(d => new VantorExperimentData { key = d.Key, value = d.Value }).ToArray(),
        };

    protected static VantorExperimentData Override(string key, string value) => new() { key = key, value = value };
}

public sealed class VantorLookupTableTests : VantorTestBase
{
    /// <summary>
    /// Init writes breadcrumbs of its own. They are cleared because some tests compare the whole
    /// list.
    /// </summary>
    public VantorLookupTableTests()
    {
        Vantor.Init(Configuration());
        Reporter.Breadcrumbs.Clear();
    }

    /// <summary>
    /// Separates being listed from being returned. An experiment that has yet to start is kept in
    /// the table but not returned, while one that has ended or has an unreadable date never enters
    /// the table and leaves a breadcrumb.
    /// </summary>
    [Theory]
    // begins, ends, pinned → returned now, listed by GetEntries, bypassed
    [InlineData("-1d", "+1d", false, true, true, false)]
    [InlineData("-1d", "+1d", true, true, true, false)] // pinned is carried only
    [InlineData("+1d", "+7d", false, false, true, false)] // not yet started: kept, inactive
    [InlineData("-7d", "-1d", false, false, false, true)] // ended
    [InlineData("-1d", "not a date", false, false, false, true)]
    [InlineData("", "+1d", false, false, false, true)]
    [InlineData("-1d", "-1s", false, false, false, true)] // ended a moment ago
    public void An_experiment_applies_only_inside_its_time_window(string beginsAt, string endsAt, bool pinned, bool returned,
        bool listed, bool bypassed)
    {
        var variant = Variant("pricing", "cheap", beginsAt, endsAt, (VariantKey, "5"));
        variant.pinned = pinned;
        var table = new VantorResponse { experiments = new[] { variant } }.GetExperimentsLookupTable();

        // Starts at a value no row contains, so the assertion below can tell that a failed lookup
        // left it untouched.
        var value = -1;
        Assert.Equal(returned, table.TryGetValue(VariantKey, ref value, out var variantName));
        Assert.Equal(returned ? 5 : -1, value);
        Assert.Equal(returned ? "cheap" : string.Empty, variantName);
        Assert.Equal(listed, table.GetEntries().ContainsKey(VariantKey));
        Assert.Equal(bypassed,
            Reporter.Breadcrumbs.Contains("[Vantor] Bypassing experiment \"pricing\", variant \"cheap\" due to the current time being out of range"));
    }

    /// <summary>
    /// Two experiments give the same key different start times. The lookup picks the latest start
    /// that has already passed: 5 at first, then 3 once the clock is beyond the hour. The table is
    /// not rebuilt in between, so the choice is made at lookup time.
    /// </summary>
    [Fact]
    public void A_value_that_starts_later_is_returned_once_its_start_has_passed()
    {
        var table = new VantorResponse
        {
            experiments = new[]
            {
                Variant("pricing", "old", "-2d", "+7d", (VariantKey, "5")),
                Variant("pricing-2", "new", "+1h", "+7d", (VariantKey, "3")),
            },
        }.GetExperimentsLookupTable();

        var value = 0;
        Assert.True(table.TryGetValue(VariantKey, ref value, out var variant));
        Assert.Equal((5, "old"), (value, variant));
        // GetEntries does not look at start times in the same way: it already shows the value that
        // begins in an hour.
        Assert.Equal("3", table.GetEntries()[VariantKey].value);

        // The extra second puts the clock clearly past the start.
        Host.Clock.AdvanceWallClock(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.True(table.TryGetValue(VariantKey, ref value, out variant));
        Assert.Equal((3, "new"), (value, variant));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("  TRUE ", true)]
    public void Bool_values_read_in_any_letter_case(string text, bool expected)
    {
        var table = new VantorLookupTable();
        table.Insert("flag", new VantorLookupTableData(text));
        // Begins as the opposite of the expected result, so a lookup that wrote nothing would fail
        // the test.
        var value = !expected;
        Assert.True(table.TryGetValue("flag", ref value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The newest started entry decides alone: for bool, the older "true" would convert but is not
    /// tried. 4.5 is no whole number, 99999999999 exceeds the int maximum of 2147483647, long is
    /// refused even for "5", and a null text fails as a string.
    /// </summary>
    [Theory]
    [InlineData("yes", typeof(bool))]
    [InlineData("1", typeof(bool))]
    [InlineData("4.5", typeof(int))]
    [InlineData("99999999999", typeof(int))]
    [InlineData("5", typeof(long))]
    [InlineData(null, typeof(string))]
    public void An_incompatible_value_answers_false_once_reported_without_falling_back(string? newest, Type type)
    {
        var table = new VantorLookupTable();
        table.Insert("k", new VantorLookupTableData("true", Now.AddDays(-2), DateTime.MaxValue, "older"));
        table.Insert("k", new VantorLookupTableData(newest, Now.AddDays(-1), DateTime.MaxValue, "newer"));

        // The type argument must be known at compile time, so the Type from the row is mapped to a
        // generic call by hand.
        var answered = type == typeof(bool) ? Lookup<bool>(table) : type == typeof(int) ? Lookup<int>(table)
            : type == typeof(long) ? Lookup<long>(table) : Lookup<string>(table);

        Assert.False(answered);
        Assert.Equal(new[] { $"[Vantor] Looking up incompatible type {type.FullName} from key k in a VantorLookupTable." }, Reporter.Breadcrumbs);
        var reported = Assert.IsType<InvalidCastException>(Assert.Single(Reporter.Exceptions));
        Assert.Equal("[Vantor] An incompatible type lookup was performed in a VantorLookupTable", reported.Message);
        Assert.NotNull(reported.InnerException);
        // These two rows fail with the client's own message; for bool and int the test asks only
        // that some inner exception is present.
        if (type == typeof(string) || type == typeof(long))
            Assert.StartsWith("[Vantor] Unable to convert Vantor value to the requested type.", reported.InnerException!.Message);
    }

    private static bool Lookup<T>(VantorLookupTable table)
    {
        var value = default(T)!;
        var answered = table.TryGetValue("k", ref value);
        Assert.Equal(default(T), value); // unchanged on failure
        return answered;
    }

    /// <summary>
    /// Overrides carry no dates, so two with the same key share a start time and collide. Of
    /// coins=10 and coins=20 the first is kept, the second is reported, and loading goes on to
    /// theme. The exceptions are expected in input order: the empty key, then the duplicate.
    /// </summary>
    [Fact]
    public void Bad_keys_and_a_second_value_with_the_same_start_are_reported_and_the_first_value_wins()
    {
        var response = new VantorResponse
        {
            overrides = new[] { Override("", "x"), Override("coins", "10"), Override("coins", "20"), Override("theme", "dark") },
        };
        var table = response.GetOverridesLookupTable();

        var coins = 0;
        var theme = string.Empty;
        Assert.True(table.TryGetValue("coins", ref coins));
        Assert.True(table.TryGetValue("theme", ref theme));
        Assert.Equal((10, "dark"), (coins, theme));
        // Sorted before comparing, so the test does not depend on the table's own order.
        Assert.Equal(new[] { "coins", "theme" }, table.GetEntries().Keys.Order());
        Assert.Collection(Reporter.Exceptions,
            e => Assert.Equal("[Vantor] Attempting to insert null or empty key into a VantorLookupTable",
                Assert.IsType<ArgumentException>(e).Message),
            e => Assert.StartsWith("[Vantor] Attempting to load two different values (10, 20) for the same Vantor parameter (coins) that have the same start time (",
                Assert.IsType<VantorLookupTable.VantorKeyAlreadyExistsException>(e).Message));
    }

    /// <summary>
    /// Stores a response and calls Init a second time, without a reset, to load it. TryGetData
    /// prefers the override (2), while TryGetExperimentData passes over it and returns the
    /// experiment's 5.
    /// </summary>
    [Fact]
    public void Overrides_win_over_experiments_and_conditions_read_both()
    {
        Storage.SaveString("[VantorV2] VantorData", Json(new VantorResponse
        {
            experiments = new[] { Variant("pricing", "cheap", "-1d", "+1d", (VariantKey, "5"), ("show_timer", "true")) },
            overrides = new[] { Override(VariantKey, "2") },
        }));
        Vantor.Init(Configuration());

        var cost = 0;
        Assert.True(Vantor.TryGetData(VariantKey, ref cost));
        Assert.Equal(2, cost);
        Assert.True(Vantor.TryGetExperimentData(VariantKey, ref cost, out var variant));
        Assert.Equal((5, "cheap"), (cost, variant));

        Assert.True(new VantorCondition { _vantorKey = "show_timer", _desiredBoolean = true }.IsConditionMet());
        Assert.False(new VantorCondition { _vantorKey = "show_timer", _desiredBoolean = false }.IsConditionMet());
        // A missing key counts as false: it meets a condition that wants false and fails one that
        // wants true.
        Assert.True(new VantorCondition { _vantorKey = "missing", _desiredBoolean = false }.IsConditionMet());
        Assert.False(new VantorCondition { _vantorKey = "missing", _desiredBoolean = true }.IsConditionMet());
    }

    /// <summary>
    /// Covers both date forms, a null entry among the experiments, which is skipped, and absent or
    /// null arrays. The end 10:00 +01:00 is stored as 09:00 UTC. The entry is listed only while the
    /// test clock is before that end, so the dates in the JSON must stay ahead of it.
    /// </summary>
    [Fact]
    public void The_response_reads_the_service_json_and_missing_arrays_as_empty()
    {
        var response = VantorResponse.Parse("""
            {"experiments":[{"name":"pricing","variant":"cheap","begins_at":"2025-12-01T00:00:00Z","ends_at":"Wed Dec 30 10:00:00 +01:00 2026","pinned":true,"data":[{"key":"a","value":"1"}]}, null]}
            """);
        Assert.True(response.hasExperiments);
        Assert.False(response.hasOverrides);
        Assert.Empty(response.GetOverridesLookupTable().GetEntries());
        var entry = response.GetExperimentsLookupTable().GetEntries()["a"];
        // DateTime equality compares ticks and ignores Kind, so the second date needs no UTC
        // marker.
        Assert.Equal((new DateTime(2025, 12, 1, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 30, 9, 0, 0), "cheap"),
            (entry.beginsAt, entry.endsAt, entry.variantName));
        Assert.False(VantorResponse.Parse("""{"overrides":null}""").hasOverrides);
        // A JSON null or an array at the top level is an error, unlike a null array inside the
        // object.
        Assert.Throws<System.Text.Json.JsonException>(() => VantorResponse.Parse("null"));
        Assert.Throws<System.Text.Json.JsonException>(() => VantorResponse.Parse("[1, 2]"));
    }

    /// <summary>
    /// The method's name hides the Json class inside this type, hence the qualified Engine.Json.
    /// </summary>
    private static string Json(VantorResponse response) => Engine.Json.Serialize(response);
}
