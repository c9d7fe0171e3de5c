using System.Numerics;

namespace Engine;

/// <summary>
/// Many small tinted sprites drawn by one component, in its object's space: a still picture of
/// thousands of dots without a scene object per dot (objects cost far more to make and to walk
/// than the sprites cost to draw). The sprites have no rotation of their own.
/// </summary>
public sealed class SpriteCloud : Component
{
    public readonly record struct Item(Vector2 Position, float Size, Color Color, Sprite Sprite);

    private readonly List<Item> _items = new();

    public IReadOnlyList<Item> Items => _items;

    public void Add(Vector2 position, float size, Color color, Sprite sprite)
    {
        _items.Add(new Item(position, size, color, sprite));
        MarkVisualChanged();
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        _items.Clear();
        MarkVisualChanged();
    }
}
