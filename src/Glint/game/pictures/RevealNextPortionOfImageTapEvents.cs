using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>A tap on its object (or Space, while it shows) asks the game manager for the next phase of the picture.</summary>
public sealed class RevealNextPortionOfImageTapEvents : Component, IKeyPressHandler
{
    protected override void Start()
    {
        var trigger = SceneObject.AddComponent<PointerTrigger>();
        trigger.PointerDown += _ => GlintGameManager.Instance?.RevealNextPhaseOfImage(Vector3.Zero, true);
    }

    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key != Key.Space || GlintGameManager.Instance is not { } manager) return false;
        manager.RevealNextPhaseOfImage(Vector3.Zero, true);
        return true;
    }
}

/// <summary>A radial meter of the dots still hidden: full with nothing revealed, empty when all are.</summary>
public sealed class VisualizeDotsLeft : Component
{
    public Image? radialImage;

    protected override void Update()
    {
        if (radialImage is null) return;
        var display = GlintGameManager.inScene ? GlintGameManager.Instance!.currentImageManger : null;
        if (display is null) return;
        // An empty picture counts as fully revealed rather than dividing by zero.
        var fill = 1f - display.RevealedFraction;
        if (MathF.Abs(radialImage.FillAmount - fill) > 1e-4f) radialImage.FillAmount = fill;
    }
}
