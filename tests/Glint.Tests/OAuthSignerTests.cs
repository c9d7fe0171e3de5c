/*
 * Checks request signing by comparing finished URLs and logged signature bases with known strings.
 * xUnit builds a new instance for each test; its constructor puts a recording handler in the
 * static log slot, and Dispose puts the earlier one back. The tests read the signer's output from
 * two places: the URL it returns, and the messages it logs on the way, which show the signature
 * base and the warnings but must not show the secrets.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

public class OAuthSignerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the handler that was in
    /// place before the recording one replaces it.
    /// </summary>
    private readonly ILogHandler _previousLog = Log.Handler;
    private readonly RecordingLogHandler _log = new();

    public OAuthSignerTests() => Log.Handler = _log;

    /// <summary>
    /// The log handler is static and outlives the test, so it is restored here; otherwise later
    /// tests would write into this test's recorder.
    /// </summary>
    public void Dispose()
    {
        Log.Handler = _previousLog;
        _host.Dispose();
    }

    /// <summary>
    /// The parameter string is percent-encoded as a whole inside the base, so its separators appear
    /// as %3D and %26. The parameters stand in order of name, with the request's own among the
    /// oauth ones.
    /// </summary>
    private const string PhotosBase =
        "GET&http%3A%2F%2Fphotos.example.net%2Fphotos&file%3Dvacation.jpg%26oauth_consumer_key%3Ddpf43f3p2l4k3l03%26oauth_nonce%3DchapoH"
        + "%26oauth_signature_method%3DHMAC-SHA1%26oauth_timestamp%3D137131202%26oauth_token%3Dnnpp935s01sl7vtp%26size%3Doriginal";

    private static OAuthSigner PhotosSigner(bool sendVersion) =>
        new("dpf43f3p2l4k3l03", "kd94hf93k423kf44", "nnpp935s01sl7vtp", "pfkkdhi9sl3r4s00", "chapoH", "137131202", sendVersion);

    [Fact]
    public void The_worked_example_of_RFC_5849_signs_as_published()
    {
        // The method is given in lower case while the expected base starts with GET, so this also
        // checks that it is upper-cased before signing.
        var url = PhotosSigner(sendVersion: false).GenerateRequestURL("http://photos.example.net/photos", "get", new[] { "file=vacation.jpg", "size=original" });

        Assert.Equal("http://photos.example.net/photos?file=vacation.jpg&oauth_consumer_key=dpf43f3p2l4k3l03&oauth_nonce=chapoH"
            + "&oauth_signature_method=HMAC-SHA1&oauth_timestamp=137131202&oauth_token=nnpp935s01sl7vtp&size=original"
            + "&oauth_signature=MdpQcU8iPSUjWoN%2FUDMsK2sui9I%3D", url);
        Assert.Contains(_log.Entries, e => e.Message == "Signature Base: " + PhotosBase);

        // The version parameter, sent by default, is signed in its place by name.
        var versioned = PhotosSigner(sendVersion: true).GenerateRequestURL("http://photos.example.net/photos", "GET", new[] { "file=vacation.jpg", "size=original" });
        Assert.EndsWith("&oauth_token=nnpp935s01sl7vtp&oauth_version=1.0&size=original&oauth_signature=1IAE9RzK%2BDqSqVTdQ%2F0zWANXVzs%3D", versioned);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("kd94hf93k423kf44") || e.Message.Contains("pfkkdhi9sl3r4s00"));
    }

    [Fact]
    public void Parameters_and_secrets_with_reserved_characters_are_encoded_before_signing()
    {
        // With a null token and token secret, the URL below carries no oauth_token parameter at
        // all.
        var signer = new OAuthSigner("key", "sec ret&", null, null, "n", "1");
        var url = signer.GenerateRequestURL("http://example.com/icons", "GET", new[] { "q=café & co/1+1!*'()~", "a b=x" });

        Assert.Equal("http://example.com/icons?a%20b=x&oauth_consumer_key=key&oauth_nonce=n&oauth_signature_method=HMAC-SHA1&oauth_timestamp=1"
            + "&oauth_version=1.0&q=caf%C3%A9%20%26%20co%2F1%2B1%21%2A%27%28%29~&oauth_signature=wtdX2zBlHtqSx8Rr9orvsr%2BuF64%3D", url);
        // Values already encoded for the URL are encoded again in the base: the blank is %20 in
        // the URL and %2520 here.
        Assert.Contains(_log.Entries, e => e.Message.EndsWith("%26q%3Dcaf%25C3%25A9%2520%2526%2520co%252F1%252B1%2521%252A%2527%2528%2529~", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("sec ret") || e.Message.Contains("sec%20ret"));
    }

    public static TheoryData<string[]?, string, string, string> BadParameters => new()
    {
        { new[] { "a=b=c", "size=1" }, "Invalid parameter supplied", "size=1", "a=" },
        { new[] { "size=1", "size=2" }, "Parameter key already in dictionary: size", "size=1", "size=2" },
        { null, "Invalid parameters supplied: null. Running without parameters.", "oauth_version=1.0", "size" },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void A_bad_parameter_is_skipped_with_a_warning(string[]? parameters, string warning, string kept, string dropped)
    {
        var url = new OAuthSigner("key", "secret").GenerateRequestURL("https://example.com/x", "GET", parameters);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message == warning);
        // Splitting on the separator lets the kept parameter be compared whole, while the dropped
        // one is matched by its beginning.
        var query = url[(url.IndexOf('?') + 1)..];
        Assert.Contains(kept, query.Split('&'));
        Assert.DoesNotContain(query.Split('&'), p => p.StartsWith(dropped, StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_legged_signer_orders_its_parameters_and_takes_its_time_from_the_engine_clock()
    {
        var signer = new OAuthSigner("key", "secret");
        var query = signer.GenerateRequestURL("https://example.com/icons/cat", "GET").Split('?')[1].Split('&');

        Assert.Equal(new[] { "oauth_consumer_key", "oauth_nonce", "oauth_signature_method", "oauth_timestamp", "oauth_version", "oauth_signature" },
            query.Select(p => p.Split('=')[0]));
        // The manual clock starts at noon UTC on 1 January 2026.
        Assert.Equal("1767268800", signer.oauthTimeStamp);
        Assert.Matches("^[0-9a-f]{32}$", signer.oauthNonce);
        Assert.NotEqual(signer.oauthNonce, new OAuthSigner("key", "secret").oauthNonce);
    }
}
