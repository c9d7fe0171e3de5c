using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>Switches from the game's objects to the camera mode's (called by the scene, for example a button).</summary>
public sealed class GlintSwapFromGameToCamera : Component
{
    public SceneObject? gameScene;
    public SceneObject? cameraScene;

    public void SwitchToCamera()
    {
        gameScene?.SetActive(false);
        cameraScene?.SetActive(true);
    }
}

/// <summary>Switches from the camera mode's objects back to the game's.</summary>
public sealed class GlintSwapFromCameraToGame : Component
{
    public SceneObject? gameScene;
    public SceneObject? cameraScene;

    public void SwitchToGame()
    {
        cameraScene?.SetActive(false);
        gameScene?.SetActive(true);
    }
}

/// <summary>
/// The camera mode of the authoring tools: before its first frame it takes the pool of its dot
/// template and clears its holder; while the game is not playing it says so every frame. It
/// converts nothing: the desktop has no camera feed.
/// </summary>
public sealed class GlintCamera : Singleton<GlintCamera>
{
    public SceneObjectTemplate? dotTemplate;
    public Image? rawImage;
    public Transform? parent;
    public int resizeWidth = 100;
    public float contrastAmount = 1f;
    public float evenDotSize = 6f;
    public float evenDotsModifier = 1f;
    public float evenDotsMinSize = 1f;

    /// <summary>The pool of <see cref="dotTemplate"/>, once started.</summary>
    public SceneObjectPool? DotPool { get; private set; }

    protected override void Start()
    {
        if (dotTemplate is null) Log.Error("[GlintCamera] No dot template: set dotTemplate.");
        else DotPool = PoolController.GetOrCreatePoolForObject(dotTemplate.Name, dotTemplate, 10, 1, PoolController.DefaultPoolGroupName);
        if (parent is not null)
        {
            foreach (var child in parent.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        }
    }

    protected override void Update()
    {
        if (!Runtime.IsPlaying) Log.Error("Must be running to use webcam");
    }

    public static void FitImageInBounds(Transform target, Vector3 bounds, Vector2 size) => GlintConverter.FitImageInBounds(target, bounds, size);
}

/// <summary>The camera mode's feed view: a background image and its fit; no behaviour of its own.</summary>
public sealed class WebcamScript : Component
{
    public Image? background;
    public RectTransform? fit;
}
