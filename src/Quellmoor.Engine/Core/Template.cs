namespace Quellmoor.Engine.Core;

/// <summary>
/// A named factory for an object tree. Instantiating a template calls its builder, so every copy is fresh
/// and nothing is cloned by reflection.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> build;

    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        if (parent is not null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    public T Instantiate<T>(Transform? parent = null) where T : Component
        => Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"template {Name} has no {typeof(T).Name}");

    public override string ToString() => Name;
}
