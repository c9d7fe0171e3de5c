using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Games.Glint;

/// <summary>
/// Signs a request URL with OAuth 1.0 (RFC 5849, HMAC-SHA1), the protocol parameters and the
/// signature carried in the query: one-legged (consumer credentials only) or with a token. Make a
/// signer per request: its nonce and timestamp are made at construction, and the parameters of a
/// request join its map. Names and values are percent-encoded (RFC 3986) before they are signed.
/// The secrets are never logged; the logged signature base holds the consumer key only.
/// </summary>
public sealed class OAuthSigner
{
    public readonly string oauthConsumerKey;
    private readonly string _oauthConsumerSecret;
    public readonly string? oauthToken;
    private readonly string? _oauthTokenSecret;
    public readonly string oauthNonce;
    public readonly string oauthTimeStamp;

    /// <summary>Percent-encoded parameter names to percent-encoded values, in ascending (ordinal) order of name.</summary>
    public readonly SortedDictionary<string, string> urlParamsDictionary = new(StringComparer.Ordinal);

    /// <summary>The signed request URL last built.</summary>
    public string outputString = string.Empty;

    public OAuthSigner(string consumerKey, string consumerSecret)
        : this(consumerKey, consumerSecret, null, null)
    {
    }

    public OAuthSigner(string consumerKey, string consumerSecret, string? token, string? tokenSecret)
        : this(consumerKey, consumerSecret, token, tokenSecret, Guid.NewGuid().ToString("N"), TimeStampNow())
    {
    }

    /// <summary>
    /// With a given nonce and timestamp; <paramref name="sendVersion"/> false leaves out the optional
    /// "oauth_version", as some published examples do.
    /// </summary>
    public OAuthSigner(string consumerKey, string consumerSecret, string? token, string? tokenSecret, string nonce, string timeStamp, bool sendVersion = true)
    {
        ArgumentNullException.ThrowIfNull(consumerKey);
        ArgumentNullException.ThrowIfNull(consumerSecret);
        ArgumentNullException.ThrowIfNull(nonce);
        ArgumentNullException.ThrowIfNull(timeStamp);
        oauthConsumerKey = consumerKey;
        _oauthConsumerSecret = consumerSecret;
        oauthToken = token;
        _oauthTokenSecret = tokenSecret;
        oauthNonce = nonce;
        oauthTimeStamp = timeStamp;
        Add("oauth_consumer_key", oauthConsumerKey);
        Add("oauth_nonce", oauthNonce);
        Add("oauth_signature_method", "HMAC-SHA1");
        Add("oauth_timestamp", oauthTimeStamp);
        if (oauthToken is not null) Add("oauth_token", oauthToken);
        if (sendVersion) Add("oauth_version", "1.0");
    }

    /// <summary>RFC 3986 percent-encoding: unreserved characters stay, every other UTF-8 byte becomes %XX.</summary>
    public static string PercentEncode(string text) => Uri.EscapeDataString(text);

    public string GenerateRequestURL(string url, string method) => Sign(url, method, Array.Empty<string>());

    /// <summary>
    /// Signs with extra parameters, each written "name=value". One that does not split at "=" into
    /// an even number of parts, or whose name is already present, is skipped with a warning.
    /// </summary>
    public string GenerateRequestURL(string url, string method, IEnumerable<string>? parameters)
    {
        if (parameters is null)
        {
            Log.Warning("Invalid parameters supplied: null. Running without parameters.");
            parameters = Array.Empty<string>();
        }
        return Sign(url, method, parameters);
    }

    private string Sign(string url, string method, IEnumerable<string> parameters)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(method);
        foreach (var parameter in parameters)
        {
            var parts = (parameter ?? string.Empty).Split('=');
            if (parts.Length % 2 != 0)
            {
                Log.Warning("Invalid parameter supplied");
                continue;
            }
            if (urlParamsDictionary.ContainsKey(PercentEncode(parts[0])))
            {
                Log.Warning("Parameter key already in dictionary: " + parts[0]);
                continue;
            }
            Add(parts[0], parts[1]);
        }
        var parameterString = string.Join("&", urlParamsDictionary.Select(p => p.Key + "=" + p.Value));
        var signatureBase = method.ToUpperInvariant() + "&" + PercentEncode(url) + "&" + PercentEncode(parameterString);
        Log.Info("Signature Base: " + signatureBase);
        var key = PercentEncode(_oauthConsumerSecret) + "&" + (oauthToken is not null && _oauthTokenSecret is not null ? PercentEncode(_oauthTokenSecret) : string.Empty);
        var signature = Convert.ToBase64String(HMACSHA1.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(signatureBase)));
        outputString = url + "?" + parameterString + "&oauth_signature=" + PercentEncode(signature);
        return outputString;
    }

    private void Add(string name, string value) => urlParamsDictionary[PercentEncode(name)] = PercentEncode(value);

    private static string TimeStampNow()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("The signer reads the engine's clock: start a runtime first.");
        return new DateTimeOffset(runtime.Time.UtcNow).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
