using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The settings' row of text sizes: one button a size, the chosen one filled and outlined. A press
/// stores the size and draws the whole interface at it at once.
/// </summary>
internal sealed class TextSizeChoice : Component
{
    private static readonly Color Idle = Color.FromHex("#EFEBE3");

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
            // A no-break space: the number and its sign stay on one line.
            var button = Ui.Button(row, $"Size{percent}", $"{percent}\u00A0%", new Vector2(width / 2f + i * (width + 20f), 55f), new Vector2(width, 110f), Idle);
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

    private void Mark(int chosen)
    {
        foreach (var (percent, button) in choices)
        {
            var on = percent == chosen;
            if (button.SceneObject.GetComponent<Image>() is { } face)
            {
                face.Color = on ? Ui.Primary : Idle;
                face.OutlineWidth = on ? 6f : 0f;
                face.OutlineColor = Ui.Text;
            }
            if (button.SceneObject.GetComponentInChildren<Label>() is { } caption)
            {
                caption.Color = on ? Color.White : Ui.Text;
                caption.Bold = on;
            }
        }
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["textSize"] = TextSizes.Read(Runtime.Settings),
    };
}
