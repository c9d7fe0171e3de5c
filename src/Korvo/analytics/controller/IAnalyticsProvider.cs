namespace KorvoAnalytics;

/// <summary>One analytics back end behind the controller.</summary>
public interface IAnalyticsProvider
{
    /// <summary>The id that event properties name when they are meant for some providers only.</summary>
    string ProviderId { get; }

    void Upload();

    void OpenSession();

    void CloseSession();

    /// <summary>The controller reuses <paramref name="attrs"/> for the next provider: copy what you keep.</summary>
    void TagEvent(string name, IDictionary<string, string> attrs);

    void SetCustomDimension(string inKey, string inValue);

    void SetPlayerId(string newId);

    void ClearPlayerId();
}
