using Engine;

namespace Game.CustomDefine.Scripts.Settings;

/// <summary>
/// Work that has to be done once per run before the first request to the money servers leaves; the app starts
/// its local sandbox there. Both request managers ask <see cref="Wait"/> before they send, and a request waits
/// (frame by frame, never blocking the main loop) until that work has ended, however it ended.
/// </summary>
public sealed class MoneyServerGate
{
    Func<GameSettings, Task>? work;
    Task? running;

    public static MoneyServerGate For(EngineRuntime runtime) => runtime.Service<MoneyServerGate>();

    /// <summary>Sets the work to run when the first request is about to leave, with the settings in force then.</summary>
    public void BeforeFirstRequest(Func<GameSettings, Task> firstRequestWork) => work = firstRequestWork;

    /// <summary>What a request about to leave waits for; null when there is nothing (left) to wait for.</summary>
    public static WaitUntil? Wait() => EngineRuntime.CurrentOrNull?.Service<MoneyServerGate>().Next();

    WaitUntil? Next()
    {
        if (work is null) return null;
        if (running is null)
        {
            if (FunctionDefine.Instance.OrNull()?.Settings is not { } settings) return null;
            try { running = work(settings); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Preparing the money servers");
                running = Task.CompletedTask;
            }
        }
        if (running.IsCompleted) return null;
        var task = running;
        return new WaitUntil(() => task.IsCompleted);
    }
}
