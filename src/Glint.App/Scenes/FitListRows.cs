using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// A scrolling list's rows at the text size: every row is as tall as the tallest needs for its
/// texts (never less than built), each laid out inside that height, and the list's content as
/// long as its rows. At the built size the rows keep their built layout.
/// </summary>
internal sealed class FitListRows : Component
{
    public GridLayout? grid;
    public Vector2 builtCell;

    /// <summary>The smallest length of the content (the list's view).</summary>
    public float minLength;

    /// <summary>The height a row needs for its texts now.</summary>
    public Func<RectTransform, float>? measure;

    /// <summary>Lays a row out, from its built layout, inside the height given, at a larger text.</summary>
    public Action<RectTransform, float>? place;

    /// <summary>Told the distance from a row's top to the next one's, for whoever sizes the content as rows come.</summary>
    public Action<float>? pitchChanged;

    /// <summary>Fits the rows of a scroll list's <paramref name="content"/>, laid out by its grid.</summary>
    public static FitListRows On(SceneObject content, Vector2 builtCell, float minLength, Func<RectTransform, float> measure,
        Action<RectTransform, float> place)
    {
        var fit = content.AddComponent<FitListRows>();
        fit.grid = content.GetComponent<GridLayout>();
        fit.builtCell = builtCell;
        fit.minLength = minLength;
        fit.measure = measure;
        fit.place = place;
        return fit;
    }

    private IDisposable? _textScale;
    private bool _dirty = true;
    private int _signature;

    protected override void OnEnable()
    {
        _textScale = TextScale.Follow(SceneObject, () => _dirty = true);
        _dirty = true;
    }

    protected override void OnDisable()
    {
        _textScale?.Dispose();
        _textScale = null;
    }

    protected override void LateUpdate()
    {
        // The rows that come and the texts they are given; a cheap check while nothing changes.
        var signature = Signature();
        if (!_dirty && signature == _signature) return;
        _dirty = false;
        _signature = signature;
        Apply();
    }

    /// <summary>The rows and the texts they show, as a hash: checked every frame, without garbage.</summary>
    private int Signature()
    {
        var hash = new HashCode();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var row = children[i];
            hash.Add(row);
            hash.Add(row.SceneObject.ActiveSelf);
            if (row is not RectTransform rt || !_labels.TryGetValue(rt, out var labels)) continue;
            for (var j = 0; j < labels.Length; j++)
            {
                hash.Add(labels[j].Text);
                hash.Add(labels[j].SceneObject.ActiveSelf);
            }
        }
        return hash.ToHashCode();
    }

    private readonly Dictionary<RectTransform, Label[]> _labels = new();

    /// <summary>Each row's parts as built, from the first time it was seen; a row that goes takes its entry along.</summary>
    private readonly Dictionary<RectTransform, List<(RectTransform Part, Vector2 Position, Vector2 Size)>> _built = new();

    public void Apply()
    {
        if (grid is null || measure is null || place is null) return;
        var rows = Transform.Children.OfType<RectTransform>().Where(r => r.SceneObject.ActiveSelf && r.SceneObject.GetComponent<LayoutIgnore>() is null).ToList();
        foreach (var gone in _built.Keys.Where(r => r.SceneObject.IsDestroyed || r.Parent != Transform).ToList())
        {
            _built.Remove(gone);
            _labels.Remove(gone);
        }
        foreach (var row in rows)
        {
            if (!_built.ContainsKey(row))
            {
                _built[row] = row.SceneObject.GetComponentsInChildren<RectTransform>(includeInactive: true).Where(t => t != row)
                    .Select(t => (t, t.AnchoredPosition, t.SizeDelta)).ToList();
                _labels[row] = row.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).ToArray();
            }
            // Every arrangement starts from the built one.
            foreach (var (part, position, size) in _built[row])
            {
                TextRoom.Place(part, position);
                TextRoom.Size(part, size);
            }
        }
        var larger = TextScale.Of(SceneObject) > 1f;
        var height = larger && rows.Count > 0 ? MathF.Max(builtCell.Y, rows.Max(measure)) : builtCell.Y;
        if (larger)
        {
            foreach (var row in rows) place(row, height);
        }
        grid.CellSize = new Vector2(builtCell.X, height);
        var pitch = height + grid.Spacing.Y;
        pitchChanged?.Invoke(pitch);
        var length = MathF.Max(minLength, rows.Count * pitch - grid.Spacing.Y + 2f * RewardUi.ListEndRoom);
        if (RectTransform.SizeDelta.Y != length) RectTransform.SizeDelta = new Vector2(RectTransform.SizeDelta.X, length);
        grid.Arrange();
    }
}
