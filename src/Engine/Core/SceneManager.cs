namespace Engine;

/// <summary>The scene loader of the current runtime, for game code: which scene is loaded, and loading another.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene at the end of this frame; the handler that asks runs to its end first.</summary>
    public static void LoadScene(int buildIndex) => EngineRuntime.Current.SceneLoader.LoadScene(buildIndex);

    public static int ActiveSceneIndex => EngineRuntime.Current.SceneLoader.ActiveSceneIndex;
}
