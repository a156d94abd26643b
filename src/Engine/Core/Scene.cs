namespace Engine;

/// <summary>Scene queries and changes for game code, on the current runtime.</summary>
public static class Scene
{
    static EngineRuntime R => EngineRuntime.Current;

    public static void Destroy(SceneObject? obj) => R.Scene.Destroy(obj);
    public static void Destroy(Component? component) => R.Scene.Destroy(component);
    public static void DontDestroyOnLoad(SceneObject obj) => R.Scene.DontDestroyOnLoad(obj);
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class => R.Scene.FindFirstObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => R.Scene.FindObjectsOfType<T>(includeInactive);
    public static SceneObject? Find(string name) => R.Scene.Find(name);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, float rotation = 0, Transform? parent = null) =>
        R.Scene.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(Template template, Transform? parent = null) => R.Scene.Instantiate(template, parent);

    public static void LoadScene(int buildIndex) => R.Scenes.LoadScene(buildIndex);
    public static int ActiveSceneIndex => R.Scenes.ActiveSceneIndex;
}
