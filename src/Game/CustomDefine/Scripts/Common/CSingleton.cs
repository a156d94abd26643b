using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>A plain class with one instance per run, made on first use. Outside any run each use gets a fresh one.</summary>
public abstract class CSingleton<T> where T : class, new()
{
    public static T Instance => EngineRuntime.CurrentOrNull?.Service<T>() ?? new T();
}
