using Engine;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <param name="path">The link's path ("/home" for glint://home).</param>
/// <param name="queryParameters">Key → values in order of appearance, percent-decoded.</param>
/// <param name="fragment">Without its '#', percent-decoded; empty for none.</param>
public delegate void AppOpenedViaAppLinkDelegate(string path, Dictionary<string, List<string>> queryParameters, string fragment);

/// <summary>
/// The one entry point for links that open the app: the app-link plug-in delivers them to the
/// scene object named "AppLinkHandler" (see <see cref="IAppLinkBridge"/>), and the notification
/// handler calls <see cref="HandleAppLink"/> for a notification's deep link. A link that passes
/// the checks of <see cref="AppLinkProcessor"/> is announced on <see cref="AppOpenedViaAppLinkEvent"/>;
/// any other is dropped (the processor has reported it). Nothing here raises to the caller.
/// <para>
/// One per runtime: <see cref="Initialize"/> makes it from the template at
/// <see cref="TemplateResourcePath"/>, a second copy destroys itself at creation, and it survives
/// scene loads when it has no parent. Losing focus forgets the last link.
/// </para>
/// </summary>
public sealed class AppLinkHandler : Component, IAppLinkReceiver
{
    public const string ObjectName = IAppLinkBridge.ReceiverObjectName;
    public const string TemplateResourcePath = "AppLinks/AppLinkHandler";

    private static AppLinkHandler? _instance;
    private static Runtime? _initializedIn;

    private AppLinkProcessor? _linkProcessor;
    private int _linksAnnounced;
    private int _linksRefused;

    /// <summary>Raised for every accepted link; each subscriber is called on its own guard.</summary>
    public static event AppOpenedViaAppLinkDelegate AppOpenedViaAppLinkEvent = delegate { };

    /// <summary>The handler of the current runtime, or null before <see cref="Initialize"/>.</summary>
    public static AppLinkHandler? Instance =>
        _instance is not null && Exists(_instance) && _instance.Runtime == Runtime.Current ? _instance : null;

    /// <summary>The object template the game ships: an object with just the handler.</summary>
    public static SceneObjectTemplate DefaultTemplate => new(ObjectName, o => o.AddComponent<AppLinkHandler>());

    /// <summary>The last accepted link's processor, until focus is lost or <see cref="ClearLinkData"/>.</summary>
    public AppLinkProcessor? LinkProcessor => _linkProcessor;

    /// <summary>Makes the handler once per runtime, from the registered template (or the default one).</summary>
    public static void Initialize()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("App links need a running runtime.");
        if (_initializedIn == runtime && Instance is not null) return;
        _initializedIn = runtime;
        var template = runtime.Resources.LoadTemplate(TemplateResourcePath);
        if (template is null)
        {
            Log.Warning("[AppLinks] No template at '" + TemplateResourcePath + "'; using the default handler.");
            template = DefaultTemplate;
        }
        template.Instantiate();
    }

    /// <summary>Checks a link and announces it when it passes; never raises.</summary>
    public void HandleAppLink(string appLink)
    {
        AppLinkProcessor processor;
        try
        {
            processor = new AppLinkProcessor(AppLinkConfigurationObject.Load()?.ClientAppLinkConfiguration, appLink);
            processor.ProcessAppLink();
        }
        catch (Exception e)
        {
            // The processor has reported its own refusals; the constructor's are only a missing link or configuration.
            if (e is ArgumentException) Log.Warning("[AppLinks] " + e.Message);
            _linkProcessor = null;
            _linksRefused++;
            return;
        }
        _linkProcessor = processor;
        _linksAnnounced++;
        Announce(processor.ProcessedPath, processor.ProcessedQueryParameters, processor.ProcessedFragment);
    }

    public void ClearLinkData() => _linkProcessor = null;

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["announced"] = _linksAnnounced,
        ["refused"] = _linksRefused,
        ["lastPath"] = _linkProcessor?.ProcessedPath,
    };

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (SceneObject.Parent is null) SceneObject.DontDestroyOnLoad();
        SceneObject.Name = ObjectName;
        Runtime.Platform.Get<IAppLinkBridge>()?.ReceiverReady();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) ClearLinkData();
    }

    /// <summary>A failing subscriber (say, analytics) is reported and the others, navigation among them, still run.</summary>
    private static void Announce(string path, Dictionary<string, List<string>> queryParameters, string fragment)
    {
        foreach (var subscriber in AppOpenedViaAppLinkEvent.GetInvocationList())
        {
            try
            {
                ((AppOpenedViaAppLinkDelegate)subscriber)(path, queryParameters, fragment);
            }
            catch (Exception e)
            {
                LibraryFailures.Report(e);
            }
        }
    }
}
