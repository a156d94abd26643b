/*
 * Forwards each call to the current runtime's scene graph and keeps no state, so using it before a
 * runtime exists throws.
 */
namespace Engine;

/// <summary>The scene graph of the current runtime, for game code: find, make and destroy objects.</summary>
public static class Scene
{
    static EngineRuntime R => EngineRuntime.Current;

    /// <summary>
    /// Hooks run before this returns, with the whole subtree already marked destroyed; null or dead
    /// references are ignored.
    /// </summary>
    public static void Destroy(SceneObject? obj) => R.SceneGraph.Destroy(obj);
    public static void Destroy(Component? component) => R.SceneGraph.Destroy(component);
    /// <summary>
    /// Marks the root of the object's hierarchy, so its whole tree survives a load.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj) => R.SceneGraph.DontDestroyOnLoad(obj);
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class => R.SceneGraph.FindFirstObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => R.SceneGraph.FindObjectsOfType<T>(includeInactive);
    public static SceneObject? Find(string name) => R.SceneGraph.Find(name);

    /// <summary>
    /// Placement is set inside a batch, so Awake already sees it.
    /// </summary>
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation = 0, Transform? parent = null) =>
        R.SceneGraph.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(Template template, Transform? parent = null) => R.SceneGraph.Instantiate(template, parent);
}
