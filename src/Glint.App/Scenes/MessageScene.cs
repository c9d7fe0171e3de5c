using Engine;

namespace Glint.App.Scenes;

/// <summary>The scene of a game that cannot start: the background and the layer its message is shown on.</summary>
internal static class MessageScene
{
    public const string Name = "Message";

    public static void Build(Scene scene)
    {
        scene.Runtime.Camera.BackgroundColor = Ui.Background;
        DevicePopUpLayer.Build(scene);
    }
}
