namespace Korvo.AppLinks;

/// <summary>Where a link came from; the processor assigns only the first three.</summary>
public enum AppLinkType
{
    DeepLink = 0,
    UniversalLink = 1,
    FacebookLink = 2,
    TwitterLink = 3,
    LocalNotification = 4,
    PushNotification = 5,
}

/// <summary>The characters of URIs the link processor splits and checks by.</summary>
public static class UriValues
{
    public const char QUERY_DELIMITER = '?';
    public const char PCT_ENCODING_DELIMITER = '%';
    public const char FRAGMENT_DELIMITER = '#';
    public const char PATH_DELIMITER = '/';
    public const string PATH_DELIMITER_STRING = "/";
    public const char QUERY_PAIR_DELIMITER = '&';
    public const char QUERY_KEY_VALUE_DELIMITER = '=';
    public const string VALID_QUERY_CHARACTERS_AS_STRING =
        "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890!$&'()*+,;=:@/?-._~";
}

/// <summary>The version of the app-link library.</summary>
public static class PluginVersion
{
    public const string VERSION_STRING = "1.3.5";
    public const int VERSION_MAJOR = 1;
    public const int VERSION_MINOR = 3;
    public const int VERSION_PATCH = 5;
}
