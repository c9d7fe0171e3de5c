/*
 * Checks the dimensions that go into a Tallyx header and the helpers that derive them. The offset
 * and network helpers take no arguments and read the current runtime, so the tests set the clock
 * or platform first and call them second. The locale helpers take the culture as an argument
 * instead.
 */
using System.Globalization;
using Engine;
using KorvoUtilities;
using Tallyx;

namespace Korvo.Tests;

public sealed class TallyxDimensionsTests : TallyxTestBase
{
    [Fact]
    public void Every_header_carries_the_fourteen_default_dimensions_in_order()
    {
        // The bridge must be registered before the list is built: the device model and operating
        // system asserted below come from it.
        Runtime.Platform.Register<IDeviceBridge>(new RecordingDeviceBridge { DeviceModel = "Model X", OperatingSystem = "OS 1" });
        var tallyx = Start();
        tallyx.SetPlayerId("42");

        var dims = DefaultDimensionsBuilder.NewDefaultDimensionsList(tallyx);

        // Compared as a sequence, so a missing, extra, renamed or moved key fails.
        Assert.Equal(
            ["user_id", "user_type", "install_id", "sdk_version", "app_version", "device_platform", "device_model", "pkg_name",
                "operating_system", "network_type", "timezone_offset", "device_locale_language", "device_locale_country", "is_jailbroken"],
            dims.Select(d => d.k));
        var values = dims.ToDictionary(d => d.k, d => d.v);
        Assert.Equal(("42", "known", tallyx.InstallId, "1.1"), (values["user_id"], values["user_type"], values["install_id"], values["sdk_version"]));
        Assert.Equal((Runtime.AppVersion, PlatformServices.RunningOperatingSystem(), "Model X", "OS 1"),
            (values["app_version"], values["device_platform"], values["device_model"], values["operating_system"]));
        // "local" follows from the reachability the base class fixes, "+00:00" from a clock offset
        // this test leaves alone.
        Assert.Equal(("local", "+00:00", "False"), (values["network_type"], values["timezone_offset"], values["is_jailbroken"]));
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("Headless")]
    public void The_platform_reported_is_the_one_the_game_runs_on_whichever_branch_the_host_takes(string branch)
    {
        Runtime.Platform.Name = branch;
        var dims = DefaultDimensionsBuilder.NewDefaultDimensionsList(Start()).ToDictionary(d => d.k, d => d.v);
        // On Linux the expected value is a literal, independent of the helper; elsewhere the
        // dimension only has to agree with the helper.
        Assert.Equal(OperatingSystem.IsLinux() ? "Linux" : PlatformServices.RunningOperatingSystem(), dims["device_platform"]);
    }

    [Theory]
    [InlineData(0, "+00:00")]
    [InlineData(120, "+02:00")]
    [InlineData(330, "+05:30")]
    [InlineData(-300, "-05:00")]
    [InlineData(-210, "-03:30")]
    public void The_time_zone_offset_reads_sign_hours_and_minutes(int minutes, string expected)
    {
        // -210 minutes is minus three and a half hours and must read "-03:30": one sign, then 3
        // and 30 without their own.
        Clock.LocalOffset = TimeSpan.FromMinutes(minutes);
        Assert.Equal(expected, DefaultDimensionsBuilder.GetTimezoneOffset());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "none")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "data")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "local")]
    [InlineData((NetworkReachability)9, "unknown")]
    public void The_network_type_follows_the_reachability(NetworkReachability reachability, string expected)
    {
        // The value cast from 9 must fall through to "unknown" rather than throw.
        Runtime.Platform.InternetReachability = () => reachability;
        Assert.Equal(expected, DefaultDimensionsBuilder.GetNetworkType());
    }

    [Theory]
    [InlineData("zh-TW", "zh-Hant", "TW")]
    [InlineData("zh-Hant", "zh-Hant", "")]
    [InlineData("zh-CN", "zh-Hans", "CN")]
    [InlineData("en-GB", "en", "GB")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("de", "de", "")]
    [InlineData("", "en", "US")]
    public void The_locale_comes_from_the_culture(string culture, string language, string country)
    {
        // An empty name selects the invariant culture, which has no region, so "en" and "US" are
        // fallbacks. Chinese keeps its script: "zh-TW" gives "zh-Hant" and "TW", while plain
        // "zh-Hant" gives an empty country.
        var c = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        Assert.Equal((language, country), (Locale.LanguageOf(c), Locale.CountryOf(c)));
        Assert.Empty(Reporter.Breadcrumbs);
    }
}
