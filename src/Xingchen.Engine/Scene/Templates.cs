namespace Xingchen.Engine.Scene;

/// <summary>A code-built view template: a named factory that builds a fresh widget tree.</summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new instance named after the template, optionally under a parent.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var node = _build();
        node.Name = Name;
        if (parent != null)
        {
            node.SetParent(parent);
        }
        return node;
    }
}

/// <summary>Templates by resource path ("View/StarGameMainView_OC") and effect name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, Template template) => _byPath[path] = template;

    public void Register(string path, Func<Node> build)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        _byPath[path] = new Template(name, build);
    }

    public Template? Get(string path) => _byPath.TryGetValue(path, out var t) ? t : null;

    public bool Contains(string path) => _byPath.ContainsKey(path);
}
