namespace Engine;

/// <summary>Application-wide events and settings of the current runtime.</summary>
public static class Application
{
    static EngineRuntime R => EngineRuntime.Current;

    /// <summary>The frames per second the window host aims for; 0 or less means its default (60).</summary>
    public static int TargetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }

    /// <summary>True while the application is in the background (window lost focus, app paused).</summary>
    public static bool IsPaused => R.AppPaused;

    /// <summary>Raised with true when the application goes to the background and false when it returns.</summary>
    public static event Action<bool>? PauseChanged
    {
        add => R.PauseChanged += value;
        remove => R.PauseChanged -= value;
    }
}
