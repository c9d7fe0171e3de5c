/*
 * Validates a link's raw query, parses it and then strips marker keys, all driven by ProcessQuery.
 * The constructor only stores the text, so both result properties keep their defaults until
 * ProcessQuery has run. Parse relies on IsValid having passed, since it drops the first character
 * without looking at it. Each failure leaves ProcessQuery as an AppLinkQueryException, a type
 * AppLinkProcessor catches, reports and rethrows.
 */
namespace Korvo.AppLinks;

/// <summary>
/// Checks and splits a link's query ("?a=1&amp;b=2", or empty) into a map from key to values in
/// order of appearance, percent-decoded. Facebook's app-link keys mark the link as a Facebook
/// link and are removed from the map.
/// </summary>
public sealed class AppLinkQueryProcessor
{
    private const string _FACEBOOK_APPLINK_DATA_KEY = "al_applink_data";
    private const string _FACEBOOK_TARGET_URL_KEY = "target_url";

    private readonly string _rawQuery;

    public AppLinkQueryProcessor(string? rawQuery) => _rawQuery = rawQuery ?? string.Empty;

    public Dictionary<string, List<string>> ProcessedQueryParameters { get; private set; } = new();

    /// <summary>
    /// Null when no Facebook key was found; AppLinkProcessor then falls back to DeepLink, and it
    /// ignores this value for http and https links.
    /// </summary>
    public AppLinkType? InferredAppLinkType { get; private set; }

    /// <summary>Validates, parses and strips; raises <see cref="AppLinkQueryException"/> on a bad query.</summary>
    public void ProcessQuery()
    {
        try
        {
            if (!IsValid(_rawQuery)) throw new AppLinkQueryException("Invalid query string in app link.");
            ProcessedQueryParameters = Parse(_rawQuery);
            InferredAppLinkType = IsFacebookLink(ProcessedQueryParameters) ? AppLinkType.FacebookLink : null;
            if (InferredAppLinkType == AppLinkType.FacebookLink)
            {
                ProcessedQueryParameters.Remove(_FACEBOOK_APPLINK_DATA_KEY);
                ProcessedQueryParameters.Remove(_FACEBOOK_TARGET_URL_KEY);
            }
        }
        catch (AppLinkQueryException)
        {
            // Rethrown untouched so that the general catch below does not wrap it in a second
            // exception of the same type.
            throw;
        }
        catch (Exception e)
        {
            throw new AppLinkQueryException("Query string parsing failed.", e);
        }
    }

    /// <summary>Empty, or '?' and then only the allowed characters and complete percent escapes.</summary>
    public static bool IsValid(string query)
    {
        if (query.Length == 0) return true;
        if (query[0] != UriValues.QUERY_DELIMITER) return false;
        for (var i = 0; i < query.Length; i++)
        {
            var c = query[i];
            if (UriValues.VALID_QUERY_CHARACTERS_AS_STRING.Contains(c)) continue;
            // The bound keeps both digits inside the string: in "?a=%4" the '%' is at 3 and 3 + 2
            // is not below 5, so the query is refused.
            if (c == UriValues.PCT_ENCODING_DELIMITER && i + 2 < query.Length && Uri.IsHexDigit(query[i + 1]) && Uri.IsHexDigit(query[i + 2]))
                continue;
            return false;
        }
        return true;
    }

    private static Dictionary<string, List<string>> Parse(string query)
    {
        var parameters = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (query.Length == 0) return parameters;
        foreach (var part in query[1..].Split(UriValues.QUERY_PAIR_DELIMITER))
        {
            var equals = part.IndexOf(UriValues.QUERY_KEY_VALUE_DELIMITER);
            // One part without '=' refuses the whole query, so "?", "?a" and "?a=1&" all fail
            // here.
            if (equals < 0) throw new AppLinkQueryException("Query string parsing failed.");
            // Decoding waits until after the splits, so an escaped delimiter stays data:
            // "?a=1%262" gives a the single value "1&2".
            var key = Uri.UnescapeDataString(part[..equals]);
            var value = Uri.UnescapeDataString(part[(equals + 1)..]);
            // A repeated key extends its list: "?a=1&a=2" gives a the values 1 and 2.
            if (!parameters.TryGetValue(key, out var values)) parameters[key] = values = new List<string>();
            values.Add(value);
        }
        return parameters;
    }

    private static bool IsFacebookLink(Dictionary<string, List<string>> parameters) =>
        parameters.ContainsKey(_FACEBOOK_APPLINK_DATA_KEY) || parameters.ContainsKey(_FACEBOOK_TARGET_URL_KEY);

    public sealed class AppLinkQueryException : Exception
    {
        public AppLinkQueryException()
        {
        }

        public AppLinkQueryException(string message)
            : base(message)
        {
        }

        public AppLinkQueryException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
