using System.Globalization;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <summary>
/// Checks one incoming link strictly against the app's configuration and splits it into a path,
/// query parameters and a fragment. A link counts only when it reads back exactly as the URI
/// parser understood it (scheme://host, path, query, fragment), so ports, user information,
/// dot segments and escapes the parser would change are refused. Refusals are thrown after
/// being left with the error reporter: scheme and domain refusals as a breadcrumb only, malformed
/// links, queries and prefixes as handled exceptions.
/// </summary>
public sealed class AppLinkProcessor
{
    private readonly AppLinkConfiguration _appLinkConfiguration;
    private readonly UniversalLinkConfiguration[] _universalLinkConfigurations;
    private readonly string _rawAppLink;
    private Uri? _rawAppLinkUri;
    private AppLinkPathProcessor _appLinkPathProcessor = new();
    private AppLinkQueryProcessor _appLinkQueryProcessor = new(null);

    public AppLinkProcessor(AppLinkConfiguration? configuration, string? rawAppLinkToProcess)
    {
        if (configuration is null || string.IsNullOrEmpty(rawAppLinkToProcess))
            throw new ArgumentException("App link processor is being constructed with empty or null arguments.");
        _appLinkConfiguration = configuration;
        _universalLinkConfigurations = configuration.UniversalLinkConfigurations;
        _rawAppLink = rawAppLinkToProcess;
    }

    public AppLinkType? LinkType { get; private set; }

    public string ProcessedPath => _appLinkPathProcessor.Path;

    public Dictionary<string, List<string>> ProcessedQueryParameters => _appLinkQueryProcessor.ProcessedQueryParameters;

    public string ProcessedFragment { get; private set; } = string.Empty;

    private bool IsUniversalLink => _rawAppLinkUri!.Scheme is "http" or "https";

    public void ProcessAppLink()
    {
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "App Link: {0}", LinkText.Escaped(_rawAppLink)));
        try
        {
            Cache();
            ValidateReconstruction();
            GeneratePath();
            _appLinkQueryProcessor.ProcessQuery();
            LinkType = IsUniversalLink ? AppLinkType.UniversalLink : _appLinkQueryProcessor.InferredAppLinkType ?? AppLinkType.DeepLink;
        }
        catch (AppLinkDomainException e)
        {
            ErrorReporter.LeaveBreadcrumb(e.Message);
            throw;
        }
        catch (Exception e) when (e is InvalidAppLinkException or AppLinkQueryProcessor.AppLinkQueryException
                                      or AppLinkPathProcessor.AppLinkPathException)
        {
            ErrorReporter.LogHandledException(e);
            throw;
        }
        catch (Exception e)
        {
            var invalid = new InvalidAppLinkException(string.Format(CultureInfo.InvariantCulture, "Invalid app link: {0}", e.Message), e);
            ErrorReporter.LogHandledException(invalid);
            throw invalid;
        }
    }

    private void Cache()
    {
        _rawAppLinkUri = new Uri(_rawAppLink, UriKind.Absolute);
        _appLinkPathProcessor = new AppLinkPathProcessor(AdjustedAbsolutePath());
        _appLinkQueryProcessor = new AppLinkQueryProcessor(_rawAppLinkUri.Query);
        ProcessedFragment = Uri.UnescapeDataString(_rawAppLinkUri.Fragment.TrimStart(UriValues.FRAGMENT_DELIMITER));
    }

    /// <summary>
    /// The URI's absolute path always starts with '/', even where the link has none after the
    /// host; the link's own text decides whether that slash is kept.
    /// </summary>
    private string AdjustedAbsolutePath()
    {
        var uri = _rawAppLinkUri!;
        var path = uri.AbsolutePath;
        var withoutLeadingSlash = path.StartsWith(UriValues.PATH_DELIMITER) ? path[1..] : path;
        if (IsUniversalLink) return SlashFollowsHost() ? path : withoutLeadingSlash;
        if (path == UriValues.PATH_DELIMITER_STRING && (uri.Host.Length == 0 || !SlashFollowsHost())) return withoutLeadingSlash;
        return path;
    }

    /// <summary>
    /// Whether the link holds '/' right after its "scheme://host". The place is counted from the
    /// start of the link: searching for the host's text would find it inside a scheme that
    /// contains it (the host "home" in "homeapp://home/").
    /// </summary>
    private bool SlashFollowsHost()
    {
        var uri = _rawAppLinkUri!;
        var start = uri.Scheme + "://" + uri.Host;
        return _rawAppLink.Length > start.Length
               && _rawAppLink.StartsWith(start, StringComparison.OrdinalIgnoreCase)
               && _rawAppLink[start.Length] == UriValues.PATH_DELIMITER;
    }

    private void ValidateReconstruction()
    {
        var uri = _rawAppLinkUri!;
        var reconstructed = string.Format(CultureInfo.InvariantCulture, "{0}://{1}{2}{3}{4}", uri.Scheme, uri.Host,
            _appLinkPathProcessor.Path, uri.Query, uri.Fragment).ToLowerInvariant();
        var raw = _rawAppLink.ToLowerInvariant();
        if (reconstructed == raw) return;
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "App Link Reconstruction Mismatch:\n{0}\n{1}",
            LinkText.Escaped(reconstructed), LinkText.Escaped(raw)));
        throw new InvalidAppLinkException("App link is not formatted correctly.");
    }

    private void GeneratePath()
    {
        var uri = _rawAppLinkUri!;
        if (IsUniversalLink)
        {
            var domain = _universalLinkConfigurations.FirstOrDefault(c => c.UniversalLinkDomain == uri.Host)
                         ?? throw new AppLinkDomainException("The specified universal link's domain is not whitelisted in the AppLinkConfigurationObject.");
            _appLinkPathProcessor.ProcessUniversalLinkPath(domain.UniversalLinkPrefixPath);
            return;
        }
        if (!_appLinkConfiguration.DeepLinkSchemes.Contains(uri.Scheme, StringComparer.Ordinal))
            throw new AppLinkDomainException("The specified app link's scheme is not whitelisted in the AppLinkConfigurationObject.");
        _appLinkPathProcessor.ProcessDeepLinkPath(uri.Host);
    }

    public sealed class AppLinkDomainException : Exception
    {
        public AppLinkDomainException()
        {
        }

        public AppLinkDomainException(string message)
            : base(message)
        {
        }

        public AppLinkDomainException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }

    public sealed class InvalidAppLinkException : Exception
    {
        public InvalidAppLinkException()
        {
        }

        public InvalidAppLinkException(string message)
            : base(message)
        {
        }

        public InvalidAppLinkException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
