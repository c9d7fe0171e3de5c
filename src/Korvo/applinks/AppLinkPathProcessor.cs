namespace Korvo.AppLinks;

/// <summary>
/// Turns a link's path into the path the app announces: a universal link loses its domain's
/// prefix segments; a deep link's host becomes the first segment. Output paths start with '/'
/// and keep a trailing '/' when the input had one (myapp://home/settings gives /home/settings,
/// myapp://home/ gives /home/).
/// </summary>
public sealed class AppLinkPathProcessor
{
    public AppLinkPathProcessor(string? path = null) => Path = path ?? string.Empty;

    public string Path { get; private set; }

    /// <summary>Strips <paramref name="prefixPath"/> from the front; raises <see cref="AppLinkPathException"/> when the path does not start with it.</summary>
    public void ProcessUniversalLinkPath(IReadOnlyList<string> prefixPath)
    {
        var segments = Segments(Path);
        foreach (var prefix in prefixPath)
        {
            if (segments.Count == 0 || !string.Equals(segments[0], prefix, StringComparison.Ordinal))
                throw new AppLinkPathException("Universal link does not have the correct prefix path.");
            segments.RemoveAt(0);
        }
        Path = Build([string.Empty, .. segments]);
    }

    /// <summary>The host becomes the first segment: myapp://home/a gives /home/a.</summary>
    public void ProcessDeepLinkPath(string host) => Path = Build([string.Empty, host, .. Segments(Path)]);

    private static List<string> Segments(string path) =>
        path.Split(UriValues.PATH_DELIMITER, StringSplitOptions.RemoveEmptyEntries).ToList();

    private string Build(List<string> segments)
    {
        if (Path.EndsWith(UriValues.PATH_DELIMITER)) segments.Add(string.Empty);
        return string.Join(UriValues.PATH_DELIMITER_STRING, segments);
    }

    public sealed class AppLinkPathException : Exception
    {
        public AppLinkPathException()
        {
        }

        public AppLinkPathException(string message)
            : base(message)
        {
        }

        public AppLinkPathException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
