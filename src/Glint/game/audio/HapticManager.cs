/*
 * Turns game moments into calls on the iOS haptics plug-in. Each trigger that reaches the plug-in
 * first checks the haptics switch, then prepares its generator if its flag is off, then fires
 * through HapticFeedback. The five static flags are shared by the triggers and are rewritten
 * together by SetPrepared, so preparing one kind marks the others as unprepared. HapticFeedback
 * resolves the plug-in on each call and silently drops the call when there is none.
 * SelectionHaptic is a separate path that uses neither the flags nor HapticFeedback.
 */
using Engine;

namespace Games.Glint;

/// <summary>
/// The member names are sent to the plug-in as text by CallWithMember, so renaming one changes what
/// the plug-in receives, while the numbers are not sent. The same holds for the two enums below.
/// </summary>
public enum UIImpactFeedbackStyle
{
    UIImpactFeedbackStyleHeavy = 0,
    UIImpactFeedbackStyleMedium = 1,
    UIImpactFeedbackStyleLight = 2,
}

public enum KRVHapticGenerator
{
    KRVHapticGeneratorImpact = 0,
    KRVHapticGeneratorSelection = 1,
    KRVHapticGeneratorNotification = 2,
}

public enum UINotificationFeedbackType
{
    UINotificationFeedbackTypeError = 0,
    UINotificationFeedbackTypeSuccess = 1,
    UINotificationFeedbackTypeWarning = 2,
}

/// <summary>
/// Taps, ticks and buzzes for game moments, honouring "SettingsHaptics" (1 = on, the default).
/// A generator is prepared before its first use and again whenever another kind was prepared
/// since, so at most one kind is prepared at a time.
/// </summary>
public static class HapticManager
{
    /// <summary>
    /// Light, medium and heavy need separate flags although they share the impact kind, because the
    /// trigger call carries no style.
    /// </summary>
    public static bool lightGeneratorPrepared;
    public static bool mediumGeneratorPrepared;
    public static bool heavyGeneratorPrepared;
    public static bool selectionGeneratorPrepared;
    public static bool notificationGeneratorPrepared;

    /// <summary>
    /// With no current runtime this reads as on, the same as a missing setting; HapticFeedback then
    /// finds no plug-in and does nothing.
    /// </summary>
    public static bool HapticsEnabled =>
        (Runtime.Current?.Settings.GetInt(StoredKeys.SettingsHaptics, 1) ?? 1) == 1;

    public static void TriggerVibrate()
    {
        _ = HapticsEnabled;
    }

    public static void TriggerLight()
    {
        if (!HapticsEnabled) return;
        // Calling light, light, selection, light prepares on the first, third and fourth calls;
        // the second finds its flag still set.
        if (!lightGeneratorPrepared) PrepareLightHapticGenerator();
        // No style is passed here, so the strength depends on the impact generator created last.
        // That is why a medium or heavy preparation must clear the light flag.
        HapticFeedback.TriggerImpactGenerator();
    }

    public static void TriggerMedium()
    {
        if (!HapticsEnabled) return;
        if (!mediumGeneratorPrepared) PrepareMediumHapticGenerator();
        HapticFeedback.TriggerImpactGenerator();
    }

    public static void TriggerHeavy()
    {
        if (!HapticsEnabled) return;
        if (!heavyGeneratorPrepared) PrepareHeavyHapticGenerator();
        HapticFeedback.TriggerImpactGenerator();
    }

    public static void TriggerSelection()
    {
        if (!HapticsEnabled) return;
        if (!selectionGeneratorPrepared) PrepareSelectionGenerator();
        HapticFeedback.TriggerSelectionGenerator();
    }

    public static void TriggerNotification()
    {
        if (!HapticsEnabled) return;
        if (!notificationGeneratorPrepared) PrepareNotificationGenerator();
        // The notification type is fixed to success; callers of this method cannot ask for error
        // or warning.
        HapticFeedback.TriggerNotificationGenerator(UINotificationFeedbackType.UINotificationFeedbackTypeSuccess);
    }

    /// <summary>
    /// Can be called ahead of the moment, so that the trigger itself finds the flag set and only
    /// has to fire. It does not consult the haptics switch.
    /// </summary>
    public static void PrepareLightHapticGenerator()
    {
        // The generator is created with its style before it is prepared, since the prepare call
        // names only the impact kind and not the strength.
        HapticFeedback.CreateImpactGeneratorWithStyle(UIImpactFeedbackStyle.UIImpactFeedbackStyleLight);
        HapticFeedback.PrepareGeneratorOfType(KRVHapticGenerator.KRVHapticGeneratorImpact);
        SetPrepared(light: true);
    }

    public static void PrepareMediumHapticGenerator()
    {
        HapticFeedback.CreateImpactGeneratorWithStyle(UIImpactFeedbackStyle.UIImpactFeedbackStyleMedium);
        HapticFeedback.PrepareGeneratorOfType(KRVHapticGenerator.KRVHapticGeneratorImpact);
        SetPrepared(medium: true);
    }

    public static void PrepareHeavyHapticGenerator()
    {
        HapticFeedback.CreateImpactGeneratorWithStyle(UIImpactFeedbackStyle.UIImpactFeedbackStyleHeavy);
        HapticFeedback.PrepareGeneratorOfType(KRVHapticGenerator.KRVHapticGeneratorImpact);
        SetPrepared(heavy: true);
    }

    public static void PrepareSelectionGenerator()
    {
        HapticFeedback.CreateSelectionGenerator();
        HapticFeedback.PrepareGeneratorOfType(KRVHapticGenerator.KRVHapticGeneratorSelection);
        SetPrepared(selection: true);
    }

    public static void PrepareNotificationGenerator()
    {
        HapticFeedback.CreateNotificationGenerator();
        HapticFeedback.PrepareGeneratorOfType(KRVHapticGenerator.KRVHapticGeneratorNotification);
        SetPrepared(notification: true);
    }

    /// <summary>
    /// Arguments left out default to false, so naming one flag clears the other four, and naming
    /// none clears all five. A new kind of generator needs its flag added here to keep at most one
    /// set.
    /// </summary>
    private static void SetPrepared(bool light = false, bool medium = false, bool heavy = false, bool selection = false, bool notification = false)
    {
        lightGeneratorPrepared = light;
        mediumGeneratorPrepared = medium;
        heavyGeneratorPrepared = heavy;
        selectionGeneratorPrepared = selection;
        notificationGeneratorPrepared = notification;
    }

    /// <summary>All flags off; for a fresh start in tests.</summary>
    public static void Reset() => SetPrepared();
}

/// <summary>
/// The native haptic generators. Only the iOS plug-in has them: there each call passes the
/// member's name to the plug-in. Everywhere else (the desktop takes the Android branch) every call
/// does nothing and no feedback is available.
/// </summary>
public static class HapticFeedback
{
    /// <summary>
    /// Looked up afresh on each access, so a runtime that appears or changes later is picked up.
    /// The platform name must match "iOS" exactly, including case.
    /// </summary>
    private static IHaptics? NativeHaptics
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime is not null && runtime.Platform.Name == "iOS" ? runtime.Platform.Get<IHaptics>() : null;
        }
    }

    /// <summary>
    /// False when there is no plug-in, otherwise whatever the plug-in reports.
    /// </summary>
    public static bool IsHapticFeedbackAvailable => NativeHaptics?.IsAvailable ?? false;

    public static void CreateImpactGeneratorWithStyle(UIImpactFeedbackStyle style) => CallWithMember("KRVCreateImpactGenerator", style);

    public static void CreateSelectionGenerator() => NativeHaptics?.Native("KRVCreateSelectionGenerator", string.Empty);

    public static void CreateNotificationGenerator() => NativeHaptics?.Native("KRVCreateNotificationGenerator", string.Empty);

    public static void ClearFeedbackGenerators() => NativeHaptics?.Native("KRVClearFeedbackGenerators", string.Empty);

    public static void ClearFeedbackGeneratorOfType(KRVHapticGenerator type) => CallWithMember("KRVClearFeedbackGeneratorOfType", type);

    public static void PrepareGeneratorOfType(KRVHapticGenerator type) => CallWithMember("KRVPrepareGeneratorOfType", type);

    public static void TriggerImpactGenerator() => NativeHaptics?.Native("KRVTriggerImpactGenerator", string.Empty);

    public static void TriggerSelectionGenerator() => NativeHaptics?.Native("KRVTriggerSelectionGenerator", string.Empty);

    public static void TriggerNotificationGenerator(UINotificationFeedbackType type) => CallWithMember("KRVTriggerNotificationGenerator", type);

    private static void CallWithMember<T>(string operation, T value) where T : struct, Enum
    {
        var native = NativeHaptics;
        // An undefined enum value would turn into its digits, for example "7" instead of a member
        // name, so it is dropped before reaching the plug-in.
        if (native is null || !Enum.IsDefined(value)) return;
        native.Native(operation, value.ToString());
    }
}

/// <summary>The haptics package's selection tick; it does not consult the haptics switch.</summary>
public static class SelectionHaptic
{
    /// <summary>
    /// Asks whatever platform is running for its haptics, not just iOS, and does nothing when there
    /// is no runtime or the platform offers none.
    /// </summary>
    public static void Tick() => Runtime.Current?.Platform.Get<IHaptics>()?.Selection();
}
