namespace Bublo.Platform.Engine;

/// <summary>
/// A "prefab": a factory that builds an object tree. <see cref="Engine.Instantiate(Template, Transform?)"/>
/// builds it and wakes all its components only once the whole tree exists.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;
    public string Name { get; }

    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    internal GameObject Build(Transform? parent) => _build(parent);
}
