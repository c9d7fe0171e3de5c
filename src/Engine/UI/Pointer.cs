using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>Canvas position (y up).</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>The world position under the pointer, through the runtime's camera.</summary>
    public Vector3 WorldPosition { get; internal set; }

    /// <summary>The object that received the press, if any.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public bool IsHeld { get; internal set; }

    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IDragHandler
{
    void OnBeginDrag(PointerEventData data);
    void OnDrag(PointerEventData data);
    void OnEndDrag(PointerEventData data);
}

/// <summary>Raises C# events for the pointer on its object (needs a graphic that the pointer can hit).</summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? PointerEnter;
    public event Action<PointerEventData>? PointerExit;
    public event Action<PointerEventData>? Clicked;

    public void OnPointerDown(PointerEventData data) => Raise(PointerDown, data);

    public void OnPointerUp(PointerEventData data) => Raise(PointerUp, data);

    public void OnPointerEnter(PointerEventData data) => Raise(PointerEnter, data);

    public void OnPointerExit(PointerEventData data) => Raise(PointerExit, data);

    public void OnPointerClick(PointerEventData data) => Raise(Clicked, data);

    /// <summary>Each subscriber is guarded, so one that throws does not keep the others from hearing.</summary>
    private static void Raise(Action<PointerEventData>? handlers, PointerEventData data)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<PointerEventData>)d)(data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>
/// A clickable control. A click is a press and a release over the same button; while pressed it
/// dips slightly (scale 0.95). Not interactable, or under a non-interactable canvas group, it
/// ignores the pointer.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _pressed;
    private Vector3 _restScale = Vector3.One;

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>How much the button shrinks while held.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsInteractable()
    {
        if (!Interactable || !IsLive) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>Clicks the button from code (automation, keyboard shortcuts), as the pointer would.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        var handlers = Clicked;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * PressedScale;
    }

    public void OnPointerUp(PointerEventData data) => Release();

    public void OnPointerClick(PointerEventData data) => Click();

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        Transform.LocalScale = _restScale;
    }

    protected override void OnDisable() => Release();

    /// <summary>The text the player reads on the button: its first label, if any.</summary>
    public string Caption => SceneObject.GetComponentInChildren<Label>()?.Text ?? string.Empty;

    public override IReadOnlyDictionary<string, object?> DescribeState() =>
        new Dictionary<string, object?> { ["interactable"] = IsInteractable(), ["text"] = Caption };
}
