namespace KorvoUtilities;

/// <summary>The entry point of the on-device exception surfacer, which has no behaviour here.</summary>
public sealed class ExceptionSurfacer : Singleton<ExceptionSurfacer>
{
    /// <summary>Takes the shake threshold that would open the surfacer; does nothing.</summary>
    public static void Init(float shakeThreshold)
    {
    }
}
