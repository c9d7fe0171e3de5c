using Engine;

namespace KorvoAnalytics;

/// <summary>
/// The provider over the outside analytics service's SDK (<see cref="IAnalyticsSdk"/>); where the
/// platform has none (the headless host) every call does nothing. Custom dimensions go by their
/// number in the controller's list.
/// </summary>
public sealed class LocalyticsProvider : IAnalyticsProvider
{
    public const string PROVIDER_ID = "Localytics";

    private static IAnalyticsSdk? Sdk => Runtime.Current?.Platform.Get<IAnalyticsSdk>();

    public string ProviderId => PROVIDER_ID;

    public void Upload()
    {
    }

    public void OpenSession() => Sdk?.OpenSession();

    public void CloseSession() => Sdk?.CloseSession();

    public void TagEvent(string name, IDictionary<string, string> attrs) =>
        Sdk?.TagEvent(name, attrs as IReadOnlyDictionary<string, string> ?? new Dictionary<string, string>(attrs), 0);

    public void SetCustomDimension(string inKey, string inValue)
    {
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.SetCustomDimension(AnalyticsController.GetCustomDimensionIdx(inKey), inValue);
    }

    public void SetPlayerId(string newId) => Sdk?.SetCustomerId(newId);

    public void ClearPlayerId() => Sdk?.SetCustomerId(string.Empty);
}
