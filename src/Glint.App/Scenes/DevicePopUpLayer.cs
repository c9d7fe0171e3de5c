using System.Numerics;
using Engine;
using Engine.Desktop;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// Draws the device bridge's native pop-ups (alerts with one or two buttons) in the window, above
/// everything else, and answers them with the player's choice.
/// </summary>
internal static class DevicePopUpLayer
{
    public static void Build(Scene scene)
    {
        if (scene.Runtime.Platform.Get<IDeviceBridge>() is not DesktopDeviceBridge bridge) return;
        var canvas = Ui.Canvas("DevicePopUps");
        var root = Ui.Fill(canvas, "Alert");
        // Above everything, tutorials' lifted scrims included.
        var lift = root.AddComponent<Engine.Canvas>();
        lift.OverrideSorting = true;
        lift.SortingOrder = 1000;
        var scrim = root.AddComponent<Image>();
        scrim.Color = new Color(0, 0, 0, 0.45f);
        scrim.CoversWindow = true;
        var panel = Ui.Card(root, "Panel", new Vector2(562.5f, 1000f), new Vector2(900f, 640f));
        var title = Ui.Label(panel, "Title", string.Empty, new Vector2(450f, 540f), new Vector2(800f, 100f), 64f, Ui.Text, bold: true);
        var message = Ui.Label(panel, "Message", string.Empty, new Vector2(450f, 360f), new Vector2(800f, 220f), Ui.BodySize, Ui.TextSecondary);
        message.Wrap = true;
        var positive = Ui.Button(panel, "Positive", string.Empty, new Vector2(450f, 110f), new Vector2(380f, 130f), Ui.Primary);
        var negative = Ui.Button(panel, "Negative", string.Empty, new Vector2(450f, 110f), new Vector2(380f, 130f), Ui.Secondary);
        // The keys are the alert's while it shows; Enter takes the main (positive) button.
        root.AddComponent<KeyLayer>().Order = KeyLayers.DeviceAlertOrder;
        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange([negative, positive]);
        keys.Default = () => positive;
        keys.Ring = Ui.FocusRing(panel);

        var presenter = root.AddComponent<DevicePopUpPresenter>();
        presenter.Setup(bridge, title, message, positive, negative);
        root.SetActive(false);
    }
}

internal sealed class DevicePopUpPresenter : Component, IKeyPressHandler
{
    private DevicePopupRequest? _shown;
    private DesktopDeviceBridge? _bridge;
    // Set by the builder before the layer can show anything.
    private Label _title = null!;
    private Label _message = null!;
    private Button _positive = null!;
    private Button _negative = null!;
    private (Vector2 Panel, Vector2 Title, Vector2 Message, Vector2 MessageAt) _built;

    public void Setup(DesktopDeviceBridge bridge, Label title, Label message, Button positive, Button negative)
    {
        _title = title;
        _message = message;
        _positive = positive;
        _negative = negative;
        _built = (((RectTransform)title.Transform.Parent!).SizeDelta, title.RectTransform.AnchoredPosition, message.RectTransform.SizeDelta,
            message.RectTransform.AnchoredPosition);
        _bridge = bridge;
        bridge.PopupRequested += Show;
        positive.Clicked += () => _shown?.Choose(DevicePopupChoice.Positive);
        negative.Clicked += () => _shown?.Choose(DevicePopupChoice.Negative);
        SceneObject.GetOrAddComponent<PointerTrigger>().Clicked += data =>
        {
            // A tap outside the panel dismisses the pop-ups that allow it.
            var panel = (RectTransform)Transform.GetChild(0);
            if (_shown is { IsDismissible: true } && !panel.WorldRect.Contains(data.Position)) _shown.Choose(DevicePopupChoice.Dismissed);
        };
    }

    private void Show(DevicePopupRequest request)
    {
        _shown = request;
        request.Answered += answered =>
        {
            if (answered == _shown) SceneObject.SetActive(false);
        };
        _title.Text = request.Title;
        _message.Text = request.Message;
        SetCaption(_positive, request.PositiveText);
        var two = request.NegativeText is not null;
        _negative.SceneObject.SetActive(two);
        if (two) SetCaption(_negative, request.NegativeText!);
        _positive.RectTransform.AnchoredPosition = new Vector2(two ? 660f : 450f, 110f);
        _negative.RectTransform.AnchoredPosition = new Vector2(240f, 110f);
        FitMessage();
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>
    /// A long message (one that names files) makes the card taller, the title risen by as much, the
    /// buttons kept at its foot; at a larger text the card's reflow makes its room from the built size.
    /// </summary>
    private void FitMessage()
    {
        var b = _built;
        var extra = TextRoom.Scale(_message) > 1f ? 0f : MathF.Max(0f, TextRoom.Height(_message, b.Message.X) - b.Message.Y);
        TextRoom.Size((RectTransform)_title.Transform.Parent!, b.Panel + new Vector2(0f, extra));
        TextRoom.Place(_title.RectTransform, b.Title + new Vector2(0f, extra));
        TextRoom.Size(_message.RectTransform, b.Message + new Vector2(0f, extra));
        TextRoom.Place(_message.RectTransform, b.MessageAt + new Vector2(0f, extra / 2f));
    }

    private static void SetCaption(Button button, string text)
    {
        var label = button.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = text;
    }

    /// <summary>Enter is the focus group's (the focused or the positive button); Escape goes back where the pop-up allows it.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (!key.IsCancel || _shown is not { IsAnswered: false, IsDismissible: true } shown) return false;
        shown.Choose(DevicePopupChoice.Dismissed);
        return true;
    }

    protected override void OnDestroy()
    {
        if (_bridge is not null) _bridge.PopupRequested -= Show;
        _bridge = null;
    }
}
