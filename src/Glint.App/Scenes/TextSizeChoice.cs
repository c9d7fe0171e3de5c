using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The settings' row of text sizes: one button a size, the chosen one green and outlined. A press
/// stores the size and draws the whole interface at it at once.
/// </summary>
internal sealed class TextSizeChoice : Component
{
    public readonly List<(int Percent, Button Button)> choices = new();

    /// <summary>The "Text size" caption and its buttons, the caption's top at <paramref name="top"/> in the panel; answers the buttons in their order.</summary>
    public static List<Button> Build(SceneObject panel, float top)
    {
        Ui.Label(panel, "TextSizeLabel", "Text size", new Vector2(450f, top - 40f), new Vector2(800f, 80f), Ui.BodySize, Ui.Text, alignment: TextAnchor.MiddleLeft);
        var row = Ui.Node(panel, "TextSize", new Vector2(450f, top - 145f), new Vector2(820f, 110f));
        var choice = row.AddComponent<TextSizeChoice>();
        var width = (820f - 3f * 20f) / 4f;
        for (var i = 0; i < TextSizes.Choices.Length; i++)
        {
            var percent = TextSizes.Choices[i];
            var button = Ui.Button(row, $"Size{percent}", $"{percent}%", new Vector2(width / 2f + i * (width + 20f), 55f), new Vector2(width, 110f), Ui.Secondary);
            // Four share the row: a larger number shrinks to fit its button.
            var caption = button.SceneObject.GetComponentInChildren<Label>()!;
            caption.FontSize = Ui.BodySize;
            caption.AutoShrink = true;
            button.Clicked += () => choice.Choose(percent);
            choice.choices.Add((percent, button));
        }
        return choice.choices.Select(c => c.Button).ToList();
    }

    // Shown again, it shows the stored size, which a restored backup may have changed meanwhile.
    protected override void OnEnable() => Mark(TextSizes.Read(Runtime.Settings));

    public void Choose(int percent)
    {
        Runtime.Settings.SetInt(StoredKeys.SettingsTextSize, percent);
        Runtime.Settings.Save();
        Ui.ApplyTextSize(Runtime.Scene, percent);
        Mark(percent);
    }

    /// <summary>The chosen size's button is green and outlined, the others blue.</summary>
    private void Mark(int chosen)
    {
        foreach (var (percent, button) in choices)
        {
            if (button.SceneObject.GetComponent<Image>() is not { } face) continue;
            var on = percent == chosen;
            face.Color = on ? Ui.Primary : Ui.Secondary;
            face.OutlineWidth = on ? 8f : 0f;
            face.OutlineColor = Ui.Text;
        }
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["textSize"] = TextSizes.Read(Runtime.Settings),
    };
}
