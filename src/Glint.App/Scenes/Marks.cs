using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// The marks that say what a colour says, so that no signal rests on colour alone: a tick for
/// a right answer or a word found, a cross for a wrong one, a barred circle on a button that
/// cannot be pressed now. Each is a round white badge with a dark drawing, 64 units across,
/// placed by an anchor of its parent and an offset from it, and hidden until shown.
/// </summary>
internal static class Marks
{
    public const float Size = 64f;

    public static SceneObject Tick(SceneObject parent, Vector2 anchor, Vector2 offset, string name = "Right")
    {
        var badge = Badge(parent, name, anchor, offset);
        Bar(badge, -9f, -5f, 22f, -45f);
        Bar(badge, 6f, 2f, 40f, 45f);
        return badge;
    }

    public static SceneObject Cross(SceneObject parent, Vector2 anchor, Vector2 offset, string name = "Wrong")
    {
        var badge = Badge(parent, name, anchor, offset);
        Bar(badge, 0f, 0f, 44f, 45f);
        Bar(badge, 0f, 0f, 44f, -45f);
        return badge;
    }

    public static SceneObject Barred(SceneObject parent, Vector2 anchor, Vector2 offset, string name = "Unavailable")
    {
        var badge = Badge(parent, name, anchor, offset);
        var ring = Ui.Node(badge, "Ring", new Vector2(Size / 2f), new Vector2(44f)).AddComponent<Image>();
        ring.Sprite = Sprite.Ring;
        ring.Color = Ui.Text;
        ring.RaycastTarget = false;
        Bar(badge, 0f, 0f, 40f, 45f);
        return badge;
    }

    /// <summary>The letter hint's mark on what it lit up or filled in: a small bulb-yellow disc in a corner, hidden until shown.</summary>
    public static SceneObject HintBulb(SceneObject parent, Vector2 anchor, Vector2 offset, float size = 26f) =>
        Disc(parent, "HintMark", anchor, offset, size, Icons.Bulb).Mark;

    private static SceneObject Badge(SceneObject parent, string name, Vector2 anchor, Vector2 offset)
    {
        var (badge, disc) = Disc(parent, name, anchor, offset, Size, Color.White);
        // Round shadow (a radius past half the side), which the high-contrast look outlines.
        disc.Shadow = true;
        disc.CornerRadius = 1000f;
        return badge;
    }

    /// <summary>A disc pinned at <paramref name="anchor"/> of its parent, hidden until shown, taking no clicks.</summary>
    private static (SceneObject Mark, Image Disc) Disc(SceneObject parent, string name, Vector2 anchor, Vector2 offset, float size, Color colour)
    {
        var mark = Ui.Node(parent, name, Vector2.Zero, new Vector2(size));
        var rt = mark.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = offset;
        var disc = mark.AddComponent<Image>();
        disc.Sprite = Sprite.Disc;
        disc.Color = colour;
        disc.RaycastTarget = false;
        mark.SetActive(false);
        return (mark, disc);
    }

    private static void Bar(SceneObject mark, float x, float y, float length, float angle)
    {
        var bar = Ui.Node(mark, "Bar", new Vector2(Size / 2f + x, Size / 2f + y), new Vector2(length, 9f)).AddComponent<Image>();
        bar.Color = Ui.Text;
        bar.CornerRadius = 4.5f;
        bar.RaycastTarget = false;
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }
}
