namespace Engine;

/// <summary>
/// The haptics package: the selection tick the game gives on taps, letters and reveals, and the
/// native impact/notification generators. The desktop has no vibration motor, so its
/// implementation does nothing; tests register <see cref="RecordingHaptics"/>.
/// </summary>
public interface IHaptics
{
    bool IsAvailable { get; }

    void Selection();

    /// <summary>A call into the native generator plug-in: operation name and argument (may be empty).</summary>
    void Native(string operation, string argument);
}

public sealed class NullHaptics : IHaptics
{
    public bool IsAvailable => false;

    public void Selection()
    {
    }

    public void Native(string operation, string argument)
    {
    }
}

public sealed class RecordingHaptics : IHaptics
{
    public List<string> Calls { get; } = new();

    public bool IsAvailable => true;

    public void Selection() => Calls.Add("Selection");

    public void Native(string operation, string argument) => Calls.Add(argument.Length == 0 ? operation : operation + ":" + argument);
}
