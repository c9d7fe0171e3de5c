using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// The scenes the app can start with, each built in code by a builder registered by name.
/// The game starts in its own scene; the first scene and the gallery remain for checking the
/// drawing pipeline.
/// </summary>
internal static class SceneCatalog
{
    public const string First = "First";

    public static string StartScene => GameScene.Name;

    public static IReadOnlyList<string> Names => [GameScene.Name, First, GalleryScene.Name];

    public static void RegisterAll(Scene scene)
    {
        scene.RegisterScene(GameScene.Name, GameScene.Build);
        scene.RegisterScene(First, FirstScene.Build);
        scene.RegisterScene(GalleryScene.Name, GalleryScene.Build);
        scene.RegisterScene(MessageScene.Name, MessageScene.Build);
    }
}
