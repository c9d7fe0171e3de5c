namespace Engine;

/// <summary>
/// Makes fresh copies of an object tree. The builder receives an inactive root and adds
/// components, tuning values and children; the copy is then parented and activated, so Awake
/// sees the tuning values, as with an authored template.
/// </summary>
public sealed class SceneObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public SceneObjectTemplate(string name, Action<SceneObject> build, bool isInterface = false, bool activeByDefault = true)
    {
        Name = name;
        _build = build;
        IsInterface = isInterface;
        ActiveByDefault = activeByDefault;
    }

    public string Name { get; }

    public bool IsInterface { get; }

    public bool ActiveByDefault { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (local values as the builder set them).</summary>
    public SceneObject Instantiate(Transform? parent = null, bool? active = null)
    {
        var root = SceneObject.CreateInactive(Name, IsInterface);
        _build(root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (active ?? ActiveByDefault) root.SetActive(true);
        return root;
    }
}
