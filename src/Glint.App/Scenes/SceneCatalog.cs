using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// The scenes the app can start with, each built in code by a builder registered by name.
/// The game's scene takes the place of the first scene here when it exists.
/// </summary>
internal static class SceneCatalog
{
    public const string First = "First";

    public static string StartScene => First;

    public static IReadOnlyList<string> Names => [First, GalleryScene.Name];

    public static void RegisterAll(Scene scene)
    {
        scene.RegisterScene(First, FirstScene.Build);
        scene.RegisterScene(GalleryScene.Name, GalleryScene.Build);
    }
}
