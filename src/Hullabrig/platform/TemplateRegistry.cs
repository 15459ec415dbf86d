namespace Hullabrig.Platform;

/// <summary>
/// Object templates of a world, each a builder registered under its resource path (for example
/// "Panels/Panel_2x1"). Instantiating a template builds a fresh tree with its components' fields preset;
/// creation and enable then run at once for every active object of the tree.
/// </summary>
public sealed class TemplateRegistry
{
    readonly World world;
    readonly Dictionary<string, Func<SceneObject?, SceneObject>> builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) { this.world = world; }

    public void Register(string path, Func<SceneObject?, SceneObject> builder) => builders[path] = builder;

    public bool Has(string path) => builders.ContainsKey(path);

    public IEnumerable<string> Paths => builders.Keys;

    /// <summary>A new tree from the template at <paramref name="path"/>; a missing template is logged and gives null.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        if (!builders.TryGetValue(path, out var build))
        {
            world.Log.Error($"Template not found: \"{path}\"");
            return null;
        }
        using var scope = world.Enter();
        return world.Build(() => build(parent));
    }
}
