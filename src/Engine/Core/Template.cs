namespace Engine;

/// <summary>
/// A recipe for an object tree with its editor values: the code form of a prefab.
/// Every <see cref="Build"/> makes a fresh tree; there is no cloning of live objects.
/// The recipe may be changed at run time (for example a new default sprite) through <see cref="Configure"/>.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> factory;
    readonly List<Action<SceneObject>> extra = [];

    public string Name { get; }

    public Template(string name, Func<SceneObject> factory)
    {
        Name = name;
        this.factory = factory;
    }

    /// <summary>Adds a step applied to every object built from now on.</summary>
    public void Configure(Action<SceneObject> step) => extra.Add(step);

    /// <summary>Builds the tree. Its components wake when the enclosing build batch ends.</summary>
    public SceneObject Build()
    {
        using (EngineRuntime.Current.SceneGraph.Batch())
        {
            var obj = factory();
            foreach (var step in extra) step(obj);
            return obj;
        }
    }

    public override string ToString() => Name;
}
