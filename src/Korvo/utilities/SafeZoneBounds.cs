using System.Globalization;
using System.Numerics;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Fits an interface rectangle (<see cref="panel"/>, by default its own) to the screen's safe
/// area: before its first frame it anchors the panel to <see cref="GetSafeArea"/>, and it follows
/// every safe area announced through <see cref="NewSafeAreaSet"/> (the listener's insets), and,
/// on the desktop, every new window size (back to the whole window until the platform reports
/// insets for it). Anchors are the safe area's corners as fractions of the screen; a screen
/// without a size (a minimised window) changes nothing.
/// <para>
/// The safe area is kept in statics, as the phone's plug-in has one screen: <see cref="cachedSafeArea"/>
/// is what was set last, <see cref="listenerInstance"/> the one listener that receives insets.
/// </para>
/// </summary>
public class SafeZoneBounds : Component
{
    /// <summary>The safe area last set (screen pixels, origin bottom-left); none at start.</summary>
    public static Rect? cachedSafeArea;

    /// <summary>The one listener that receives the platform's insets, or null.</summary>
    public static SafeZoneListener? listenerInstance;

    /// <summary>The interface rectangle to fit; its own when not set.</summary>
    public RectTransform? panel;

    /// <summary>The safe area last applied to the panel.</summary>
    public Rect lastSafeArea = new(0, 0, 0, 0);

    private Screen? _screen;
    private bool _subscribed;

    /// <summary>Raised when a new safe area was set; every panel applies <see cref="cachedSafeArea"/>.</summary>
    public static event Action? NewSafeAreaSet;

    /// <summary>
    /// The whole screen, (0, 0, width, height), which also becomes <see cref="cachedSafeArea"/>:
    /// callers always work with the full screen, and a safe area the listener delivers reaches
    /// only the panels told through <see cref="NewSafeAreaSet"/>.
    /// </summary>
    public static Rect GetSafeArea()
    {
        var screen = Runtime.Current?.Screen;
        var area = new Rect(0, 0, screen?.Width ?? 0, screen?.Height ?? 0);
        cachedSafeArea = area;
        return area;
    }

    /// <summary>Makes <paramref name="rect"/> the safe area and tells every panel.</summary>
    public static void ApplyNewSafeZone(Rect rect)
    {
        cachedSafeArea = rect;
        SafeEvents.Raise(NewSafeAreaSet);
    }

    /// <summary>Creates the listener object that the platform's insets are sent to, unless one exists.</summary>
    public static void CreateSafeZoneListener()
    {
        var runtime = Runtime.Current;
        if (runtime is null) return;
        if (Exists(listenerInstance) && listenerInstance!.Runtime == runtime) return;
        var listener = new SceneObject(SafeZoneListener.ObjectName);
        listenerInstance = listener.AddComponent<SafeZoneListener>();
        Log.Info("[SafeZone] Safe area listener created");
        listener.DontDestroyOnLoad();
    }

    /// <summary>Whether the safe area starts above the screen's bottom edge.</summary>
    public static bool IsIphoneX => GetSafeArea().Y > 0;

    /// <summary>Forgets the safe area and the listener (tests start each runtime afresh).</summary>
    public static void ResetForTests()
    {
        cachedSafeArea = null;
        listenerInstance = null;
    }

    protected override void Start()
    {
        panel ??= Transform as RectTransform;
        // Only a platform with a device plug-in can report insets; the headless host has none.
        if (Runtime.Platform.Has<IDeviceBridge>()) CreateSafeZoneListener();
        ApplySafeArea(GetSafeArea());
        NewSafeAreaSet += ApplyCachedSafeArea;
        _screen = Runtime.Screen;
        _screen.SizeChanged += ApplyWholeScreen;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        NewSafeAreaSet -= ApplyCachedSafeArea;
        if (_screen is not null) _screen.SizeChanged -= ApplyWholeScreen;
    }

    private void ApplyCachedSafeArea()
    {
        if (cachedSafeArea is { } area) ApplySafeArea(area);
    }

    private void ApplyWholeScreen() => ApplySafeArea(GetSafeArea());

    /// <summary>Anchors the panel to <paramref name="r"/>: its corners as fractions of the screen.</summary>
    public void ApplySafeArea(Rect r)
    {
        var screen = Runtime.Screen;
        // A screen without a size (minimised) has nothing to divide by: no layout.
        if (screen.Width <= 0 || screen.Height <= 0) return;
        float width = screen.Width, height = screen.Height;
        var min = new Vector2(r.X / width, r.Y / height);
        var max = new Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
        if (!IsFinite(min) || !IsFinite(max)) return;
        Log.Info("[SafeZone] Applying Safe Area to: " + Name + ". " + Text(r));
        var target = panel ?? Transform as RectTransform;
        if (target is null) return;
        target.AnchorMin = min;
        target.AnchorMax = max;
        lastSafeArea = r;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static string Text(Rect r) => string.Format(CultureInfo.InvariantCulture,
        "(x:{0:0.00}, y:{1:0.00}, width:{2:0.00}, height:{3:0.00})", r.X, r.Y, r.Width, r.Height);
}
