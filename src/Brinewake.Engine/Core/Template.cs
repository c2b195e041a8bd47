namespace Brinewake.Engine;

/// <summary>
/// Code that builds a fresh object tree under a given root. Instantiation creates the root,
/// lets the template fill it, places it, and only then runs the creation callbacks of the tree.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(GameObject root) => _build(root);
}
