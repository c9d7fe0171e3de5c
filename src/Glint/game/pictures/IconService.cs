using System.Collections;
using System.Text.Json;
using Engine;

namespace Games.Glint;

/// <summary>The icon service's answer to a search (field names as it sends them).</summary>
public sealed class NounProject
{
    public string generated_at = string.Empty;
    public List<NounProjectIcon> icons = new();
}

public sealed class NounProjectIcon
{
    public string preview_url = string.Empty;
}

/// <summary>
/// Where the icon fetch goes and with which account. The authoring tool reads these from the
/// user's environment or configuration file, never from the repository; the secret is never
/// logged or shown.
/// </summary>
public sealed class IconServiceSettings
{
    public const string DefaultServiceUrl = "https://api.thenounproject.com";
    public const string DefaultImageHostUrl = "https://static.thenounproject.com";

    public string serviceUrl = DefaultServiceUrl;

    /// <summary>Where icon pictures by id live ("/png/ID-200.png" is appended).</summary>
    public string imageHostUrl = DefaultImageHostUrl;

    /// <summary>Host names that pictures may be downloaded from (a search answer names its previews' addresses).</summary>
    public List<string> allowedImageHosts = new() { new Uri(DefaultImageHostUrl).Host };

    public string consumerKey = string.Empty;
    public string consumerSecret = string.Empty;
    public float timeoutSeconds = 30f;

    public override string ToString() => $"{serviceUrl}, key {consumerKey}, secret {(consumerSecret.Length > 0 ? "set" : "not set")}";
}

/// <summary>
/// The icon search and the picture download, signed and checked. Requests go out over HTTPS, or
/// over plain HTTP to 127.0.0.1 only (a local stand-in of the service), to base URLs without a
/// query or fragment; pictures come only from the allowed hosts (a redirect is followed only on
/// the same host). Answers are read up to a limit: a search's JSON up to
/// <see cref="MaxSearchAnswerBytes"/>, a picture up to <see cref="MaxPictureBytes"/>. Each
/// operation is yielded from a routine and ends exactly once, with a result or a plain-words error.
/// </summary>
public static class IconService
{
    /// <summary>A search answer is a page of icon records.</summary>
    public const int MaxSearchAnswerBytes = 1024 * 1024;

    /// <summary>Previews are a few hundred pixels wide.</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    /// <summary>The service's base URL + "/icons/" + the term as one path segment.</summary>
    public static string SearchUrl(IconServiceSettings settings, string term) =>
        settings.serviceUrl.TrimEnd('/') + "/icons/" + Uri.EscapeDataString(term);

    /// <summary>The image host's base URL + "/png/" + the id as one path segment + "-200.png".</summary>
    public static string ImageUrl(IconServiceSettings settings, string iconId) =>
        settings.imageHostUrl.TrimEnd('/') + "/png/" + Uri.EscapeDataString(iconId) + "-200.png";

    public static IconSearch Search(IconServiceSettings settings, string term, IEnumerable<string>? parameters = null) =>
        new(settings, term, parameters);

    public static ImageDownload Download(IconServiceSettings settings, string url) => new(settings, url);

    /// <summary>Null when <paramref name="url"/> can be the base of <paramref name="what"/>'s addresses, else why not.</summary>
    public static string? CheckBaseUrl(string url, string what) =>
        HttpRequest.IsUsableBaseUrl(url)
            ? null
            : $"Refused to contact {what} at '{url}': only HTTPS, or HTTP to 127.0.0.1, without a query or fragment, is allowed.";

    /// <summary>Null when the picture at <paramref name="url"/> may be downloaded, else why not.</summary>
    public static string? CheckDownloadUrl(IconServiceSettings settings, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"Refused to download '{url}': it is not a web address.";
        if (!HttpRequest.IsSecureOrLoopback(url)) return $"Refused to download '{url}': only HTTPS, or HTTP to 127.0.0.1, is allowed.";
        if (!settings.allowedImageHosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase)))
        {
            var allowed = settings.allowedImageHosts.Count > 0 ? string.Join(", ", settings.allowedImageHosts) : "none";
            return $"Refused to download '{url}': {uri.Host} is not an allowed image host (allowed: {allowed}).";
        }
        return null;
    }

    /// <summary>
    /// A routine body: downloads <paramref name="url"/> and hands the picture to
    /// <paramref name="onPicture"/>, or the reason it failed to <paramref name="onError"/>.
    /// </summary>
    public static IEnumerator Fetch(IconServiceSettings settings, string url, Action<Texture2D> onPicture, Action<string> onError)
    {
        var download = Download(settings, url);
        yield return download;
        if (download.Texture is { } texture) onPicture(texture);
        else onError(download.Error ?? "The download failed.");
    }

    internal static string Excerpt(string text) => text.Length <= 200 ? text : text[..200] + "…";
}

/// <summary>
/// A request of the icon fetch, yielded from a routine: it ends exactly once, with a result or a
/// plain-words <see cref="Error"/>, also when it is refused before sending or its answer breaks
/// a reader.
/// </summary>
public abstract class IconServiceOperation : CustomYieldInstruction
{
    private HttpRequest? _request;

    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Stops the request; the operation then ends with an error.</summary>
    public void Abort() => _request?.Abort();

    protected void Send(HttpRequest request, Action<HttpRequest> onAnswer, string failure)
    {
        _request = request;
        request.Send(r =>
        {
            try
            {
                onAnswer(r);
            }
            catch (Exception e) when (!IsDone)
            {
                End($"{failure}: {e.Message}");
            }
        });
    }

    protected void End(string? error = null)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>One signed search; <see cref="Icons"/> holds at least one icon when <see cref="IconServiceOperation.Error"/> is null.</summary>
public sealed class IconSearch : IconServiceOperation
{
    internal IconSearch(IconServiceSettings settings, string term, IEnumerable<string>? parameters)
    {
        Term = term ?? string.Empty;
        if (Term.Trim().Length == 0)
        {
            End("Give a term to search for.");
            return;
        }
        if (settings.consumerKey.Length == 0 || settings.consumerSecret.Length == 0)
        {
            End("The icon service needs the consumer key and secret of an account; none are set.");
            return;
        }
        if (IconService.CheckBaseUrl(settings.serviceUrl, "the icon service") is { } refused)
        {
            End(refused);
            return;
        }
        var url = IconService.SearchUrl(settings, Term);
        var signed = new OAuthSigner(settings.consumerKey, settings.consumerSecret).GenerateRequestURL(url, "GET", parameters ?? Array.Empty<string>());
        var request = HttpRequest.Get(signed);
        request.TimeoutSeconds = settings.timeoutSeconds;
        request.MaxResponseBytes = IconService.MaxSearchAnswerBytes;
        Send(request, OnAnswer, "The icon service's answer could not be read");
    }

    public string Term { get; }

    public NounProject? Result { get; private set; }

    public IReadOnlyList<NounProjectIcon> Icons => Result?.icons ?? (IReadOnlyList<NounProjectIcon>)Array.Empty<NounProjectIcon>();

    private void OnAnswer(HttpRequest r)
    {
        if (r.Error is not null)
        {
            End($"The icon search failed: {r.Error}");
            return;
        }
        if (r.StatusCode == 404)
        {
            End($"The icon service found no icons for '{Term}'.");
            return;
        }
        if (!r.Succeeded)
        {
            var hint = r.StatusCode is 401 or 403 ? " (check the consumer key and secret)" : string.Empty;
            End($"The icon service answered {r.StatusCode}{hint}: {IconService.Excerpt(r.Text)}");
            return;
        }
        NounProject? result;
        try
        {
            result = Json.Deserialize(r.Text, ContentJson.Default.NounProject);
        }
        catch (JsonException e)
        {
            End($"The icon service's answer is not the expected JSON: {e.Message}");
            return;
        }
        if (result is null)
        {
            End("The icon service's answer is empty.");
            return;
        }
        result.icons ??= new List<NounProjectIcon>();
        result.icons.RemoveAll(i => i is null);
        Result = result;
        End(result.icons.Count == 0 ? $"The icon service found no icons for '{Term}'." : null);
    }
}

/// <summary>One picture download from an allowed host; <see cref="Texture"/> is set when it succeeded.</summary>
public sealed class ImageDownload : IconServiceOperation
{
    internal ImageDownload(IconServiceSettings settings, string url)
    {
        Url = url ?? string.Empty;
        if (IconService.CheckDownloadUrl(settings, Url) is { } refused)
        {
            End(refused);
            return;
        }
        if (Runtime.Current?.Platform.Get<IImageDecoder>() is null)
        {
            End("No picture decoder on this platform: downloaded pictures cannot be read here.");
            return;
        }
        var request = HttpRequest.Get(Url);
        request.TimeoutSeconds = settings.timeoutSeconds;
        request.MaxResponseBytes = IconService.MaxPictureBytes;
        Send(request, OnAnswer, $"Downloading '{Url}' failed");
    }

    public string Url { get; }

    public Texture2D? Texture { get; private set; }

    private void OnAnswer(HttpRequest r)
    {
        if (r.Error is not null)
        {
            End($"Downloading '{Url}' failed: {r.Error}");
            return;
        }
        if (!r.Succeeded)
        {
            End($"Downloading '{Url}' failed: the server answered {r.StatusCode}.");
            return;
        }
        var texture = Runtime.Current?.Platform.Get<IImageDecoder>()?.Decode(r.Data);
        if (texture is null)
        {
            var type = r.ResponseHeaders.TryGetValue("Content-Type", out var t) ? t : "no content type";
            End($"'{Url}' is not a picture ({type}, {r.Data.Length} bytes).");
            return;
        }
        Texture = texture;
        End();
    }
}
