namespace Hitch.Platform.Scenes;

/// <summary>
/// An object template registered under a resource path. Its name is the last part of the path,
/// so "VehicleAssets/CarTrailer" is named "CarTrailer".
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    internal Template(string path, Action<GameObject> build)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        this.build = build;
    }

    public string Path { get; }
    public string Name { get; }

    /// <summary>Fills a fresh, still inactive root object with the template's content.</summary>
    internal void Build(GameObject root) => build(root);

    public override string ToString() => $"Template({Path})";
}

/// <summary>The templates of the game by resource path.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);

    /// <summary>Registers a template. <paramref name="build"/> gets the new root (already named, placed, inactive) and adds components and children.</summary>
    public Template Register(string path, Action<GameObject> build)
    {
        var t = new Template(path, build);
        byPath[path] = t;
        return t;
    }

    /// <summary>The template at that path, or null when none is registered.</summary>
    public Template? Load(string path) => byPath.TryGetValue(path, out var t) ? t : null;

    public IEnumerable<Template> All => byPath.Values;
}
