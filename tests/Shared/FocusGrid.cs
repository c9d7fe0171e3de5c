using System.Numerics;
using Engine;

namespace Glint.TestSupport;

/// <summary>
/// A screen of buttons in two columns, 525 units apart, rows 290 apart (as the variant picker
/// lays them out), in one focus group with its ring; each key pressed takes a frame.
/// </summary>
public sealed class FocusGrid
{
    private readonly Runtime _runtime;
    private readonly Action _step;

    public FocusGrid(Runtime runtime, Action step, SceneObject parent, int count)
    {
        _runtime = runtime;
        _step = step;
        Screen = Node(parent, "Screen", new Vector2(1125, 2001), new Vector2(562.5f, 1000.5f));
        for (var i = 0; i < count; i++)
        {
            var button = Node(Screen, "B" + i, new Vector2(490, 250), new Vector2(i % 2 == 0 ? 300 : 825, 1380 - i / 2 * 290)).AddComponent<Button>();
            button.Clicked += () => Pressed.Add(button.SceneObject.Name);
            Buttons.Add(button);
        }
        Keys = Screen.AddComponent<KeyboardFocus>();
        Keys.Buttons.AddRange(Buttons);
        Keys.Ring = Node(Screen, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
        Keys.Ring.SceneObject.AddComponent<Image>();
        Keys.Ring.SceneObject.SetActive(false);
    }

    public SceneObject Screen { get; }

    public List<Button> Buttons { get; } = new();

    public KeyboardFocus Keys { get; }

    public List<string> Pressed { get; } = new();

    public string? Focused => Keys.Focused?.SceneObject.Name;

    public void Press(Key key, bool shift = false)
    {
        var frame = new InputFrame();
        frame.KeysPressed.Add(key);
        frame.KeysHeld.Add(key);
        if (shift) frame.KeysHeld.Add(Key.Shift);
        _runtime.Input.Submit(frame);
        _step();
    }

    /// <summary>An interface object of <paramref name="size"/> centred at <paramref name="centre"/> from its parent's bottom left.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 centre)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.RectTransform.AnchorMin = o.RectTransform.AnchorMax = Vector2.Zero;
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = centre;
        return o;
    }
}
