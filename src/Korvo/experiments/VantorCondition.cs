namespace KorvoUtilities;

/// <summary>
/// An authored condition on a bool parameter: met when the parameter's value (overrides first,
/// then experiments) equals the desired one. A missing parameter reads as false, so it meets a
/// condition that desires false.
/// </summary>
[Serializable]
public sealed class VantorCondition
{
    public string _vantorKey = string.Empty;

    public bool _desiredBoolean;

    public bool IsConditionMet()
    {
        var value = false;
        Vantor.TryGetData(_vantorKey, ref value);
        return value == _desiredBoolean;
    }
}
