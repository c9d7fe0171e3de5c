using Engine;

namespace Tallyx;

/// <summary>
/// The library's entry points. <see cref="Init"/> makes the one instance; every other operation
/// does nothing (with a warning when logs are on) until then. The instance belongs to the runtime
/// it was made in: a new runtime (as each test starts) sees none.
/// </summary>
public static class Tallyx
{
    private static TallyxInstance? _instance;
    private static Runtime? _runtime;

    public static TallyxInstance? Instance => _instance is not null && _runtime == Runtime.Current ? _instance : null;

    public static TallyxConfiguration? Config => Instance?.Config;

    public static bool IsInitialized => Instance is not null;

    /// <summary>Starts the library; throws when it was started already.</summary>
    public static void Init(TallyxConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized) throw new InvalidOperationException("Already initialized tallyx.");
        var runtime = Runtime.Current ?? throw new InvalidOperationException("Tallyx needs a running runtime.");
        _instance = new TallyxInstance(config);
        _runtime = runtime;
    }

    public static bool EnsureIsInitialized()
    {
        if (IsInitialized) return true;
        Utils.LogWarning("Tallyx is not initialized. Requested operation will be ignored.");
        return false;
    }

    public static void Upload()
    {
        if (EnsureIsInitialized()) Instance!.Upload();
    }

    public static void OpenSession()
    {
        if (EnsureIsInitialized()) Instance!.OpenSession();
    }

    public static void CloseSession()
    {
        if (EnsureIsInitialized()) Instance!.CloseSession();
    }

    public static void TagEvent(string name, IDictionary<string, string> attrs)
    {
        if (EnsureIsInitialized()) Instance!.TagEvent(name, attrs);
    }

    public static void SetCustomDimension(string inKey, string inValue)
    {
        if (EnsureIsInitialized()) Instance!.SetCustomDimension(inKey, inValue);
    }

    public static void SetPlayerId(string newId)
    {
        if (EnsureIsInitialized()) Instance!.SetPlayerId(newId);
    }

    public static void ClearPlayerId()
    {
        if (EnsureIsInitialized()) Instance!.ClearPlayerId();
    }
}
