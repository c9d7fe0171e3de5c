namespace KorvoUtilities;

/// <summary>Whether the device is rooted; a desktop is not a rooted phone, so the answer is false.</summary>
public static class JailBreakDetection
{
    private static bool? _isJailBroken;

    public static bool IsDeviceJailBroken() => _isJailBroken ??= false;
}
