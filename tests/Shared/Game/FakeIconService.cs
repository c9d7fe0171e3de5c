/*
 * Plays the icon service and its image host on one loopback server, so a client can search and
 * download without the real service. Handle records each request and splits on the path: anything
 * under /icons/ must pass Verify, which recomputes the signature from the raw request, and the
 * rest is looked up in Files. Results and Files have to be filled before the client asks; Requests
 * and LastSearchParameters show afterwards what it sent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Games.Glint;

namespace Glint.TestSupport;

/// <summary>
/// A stand-in for the icon service on 127.0.0.1: it checks every search's OAuth 1.0 signature with
/// its own reading of RFC 5849 (401 when it does not match), answers searches from
/// <see cref="Results"/> and serves <see cref="Files"/> by path. Shared with the tool's tests.
/// </summary>
public sealed class FakeIconService : IDisposable
{
    public const string Key = "0123456789abcdef0123456789abcdef";
    public const string Secret = "f00dfacecafe5eedf00dfacecafe5eed";

    private readonly LoopbackServer _server;

    public FakeIconService() => _server = new LoopbackServer(Handle);

    /// <summary>Preview addresses by search term; any other term finds nothing.</summary>
    public ConcurrentDictionary<string, string[]> Results { get; } = new();

    /// <summary>Bodies by path, with their content type; the type "redirect" answers 302 to the body's text.</summary>
    public ConcurrentDictionary<string, (string Type, byte[] Body)> Files { get; } = new();

    /// <summary>Every request's raw path and query, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The decoded query parameters of the last correctly signed search.</summary>
    public IReadOnlyList<(string Name, string Value)> LastSearchParameters { get; private set; } = Array.Empty<(string, string)>();

    public string Url(string path) => _server.Url(path);

    /// <summary>
    /// Both addresses lead to this server, and the key and secret are the ones Verify checks, so a
    /// client with these settings can sign correctly.
    /// </summary>
    public IconServiceSettings Settings() => new()
    {
        serviceUrl = Url(""),
        imageHostUrl = Url(""),
        allowedImageHosts = new List<string> { "127.0.0.1" },
        consumerKey = Key,
        consumerSecret = Secret,
        timeoutSeconds = 10,
    };

    private async Task Handle(HttpListenerContext c)
    {
        // The raw form keeps the percent-encoding as it was sent, which the signature depends on.
        var raw = c.Request.RawUrl ?? "/";
        Requests.Enqueue(raw);
        var path = raw.Split('?')[0];
        // This prefix is tested first, so an entry in Files under /icons/ is never served.
        if (path.StartsWith("/icons/", StringComparison.Ordinal))
        {
            if (!Verify(c.Request, out var parameters))
            {
                await LoopbackServer.Reply(c, 401, "Unauthorized: the signature does not match");
                return;
            }
            LastSearchParameters = parameters;
            // Results is keyed by the decoded term: "/icons/red%20car" looks up "red car".
            var term = Uri.UnescapeDataString(path["/icons/".Length..]);
            var icons = Results.TryGetValue(term, out var urls) ? urls : Array.Empty<string>();
            // The addresses go into the JSON as they are, so they must not contain quotes or
            // backslashes.
            var json = "{\"generated_at\":\"now\",\"icons\":[" + string.Join(",", icons.Select(u => "{\"id\":\"1\",\"preview_url\":\"" + u + "\"}")) + "]}";
            await LoopbackServer.Reply(c, 200, json);
            return;
        }
        // The key must equal the path as sent, still encoded and without its query.
        if (!Files.TryGetValue(path, out var file))
        {
            await LoopbackServer.Reply(c, 404, "not found");
            return;
        }
        if (file.Type == "redirect")
        {
            c.Response.StatusCode = 302;
            c.Response.RedirectLocation = Encoding.UTF8.GetString(file.Body);
            return;
        }
        c.Response.ContentType = file.Type;
        c.Response.ContentLength64 = file.Body.Length;
        await c.Response.OutputStream.WriteAsync(file.Body);
    }

    private bool Verify(HttpListenerRequest request, out List<(string Name, string Value)> parameters)
    {
        var raw = request.RawUrl!;
        var query = raw.Contains('?') ? raw[(raw.IndexOf('?') + 1)..] : string.Empty;
        // Only the first "=" separates, so "a=b=c" gives the value "b=c"; a name without "=" gets
        // an empty value.
        parameters = query.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(kv => (Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv.Length > 1 ? kv[1] : string.Empty)))
            .ToList();
        var signature = parameters.Where(p => p.Name == "oauth_signature").Select(p => p.Value).SingleOrDefault();
        // The signature cannot cover itself, so it is left out of the text to be signed.
        var signed = parameters.Where(p => p.Name != "oauth_signature").ToList();
        // Sorting comes after encoding and goes by ordinal value, with the value deciding between
        // equal names: "b=1&a=2" becomes "a=2&b=1".
        var normalized = string.Join("&", signed.Select(p => (Name: Encode(p.Name), Value: Encode(p.Value)))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + p.Value));
        var baseUri = "http://127.0.0.1:" + request.Url!.Port + raw.Split('?')[0];
        // The path is already encoded and is encoded once more here, so "%20" in it becomes
        // "%2520".
        var signatureBase = request.HttpMethod + "&" + Encode(baseUri) + "&" + Encode(normalized);
        // The part of the key after "&" stays empty because no token secret is in use.
        var expected = Convert.ToBase64String(HMACSHA1.HashData(Encoding.ASCII.GetBytes(Encode(Secret) + "&"), Encoding.ASCII.GetBytes(signatureBase)));
        string? Get(string name) => signed.Where(p => p.Name == name).Select(p => p.Value).FirstOrDefault();
        // A matching signature is not enough: the nonce must be 32 hex digits and the timestamp
        // digits only.
        return signature == expected
            && Get("oauth_consumer_key") == Key
            && Get("oauth_signature_method") == "HMAC-SHA1"
            && Get("oauth_nonce") is { Length: 32 } nonce && nonce.All(char.IsAsciiHexDigit)
            && Get("oauth_timestamp") is { Length: > 0 } stamp && stamp.All(char.IsAsciiDigit);
    }

    /// <summary>RFC 3986 percent-encoding, written out here so that the check does not lean on the signer's.</summary>
    private static string Encode(string text)
    {
        var sb = new StringBuilder();
        // Working on bytes gives a character outside ASCII several escapes: "é" becomes "%C3%A9".
        // The hex digits must be upper case, since the signature covers the exact text.
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var ch = (char)b;
            if (char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or '_' or '~') sb.Append(ch);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public void Dispose() => _server.Dispose();
}
