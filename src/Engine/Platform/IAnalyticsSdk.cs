namespace Engine;

/// <summary>
/// The client SDK of the outside analytics service (the phone's Localytics package): the five
/// calls the game's provider makes. The desktop's implementation appends each call to a log file
/// in the data folder; tests register <see cref="RecordingAnalyticsSdk"/>. Main thread only.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>The customer id sent with later calls; the empty text clears it.</summary>
    void SetCustomerId(string customerId);

    void OpenSession();

    void CloseSession();

    /// <summary>
    /// An event with its attributes and an increase of the customer's value. The caller may reuse
    /// <paramref name="attributes"/> after the call: an implementation copies what it keeps.
    /// </summary>
    void TagEvent(string name, IReadOnlyDictionary<string, string> attributes, long customerValueIncrease);

    /// <summary>A custom dimension by its number (its place in the app's list of dimensions).</summary>
    void SetCustomDimension(int dimension, string value);
}

/// <summary>An analytics SDK for tests: records every call in order, as text.</summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    public List<string> Calls { get; } = new();

    public void SetCustomerId(string customerId) => Calls.Add($"setCustomerId({customerId})");

    public void OpenSession() => Calls.Add("openSession");

    public void CloseSession() => Calls.Add("closeSession");

    public void TagEvent(string name, IReadOnlyDictionary<string, string> attributes, long customerValueIncrease) =>
        Calls.Add($"tagEvent({name}, {{{string.Join(", ", attributes.Select(a => a.Key + "=" + a.Value))}}}, {customerValueIncrease})");

    public void SetCustomDimension(int dimension, string value) => Calls.Add($"setCustomDimension({dimension}, {value})");
}
