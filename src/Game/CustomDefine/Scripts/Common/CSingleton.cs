using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>A plain class with one instance per run, made on first use.</summary>
public abstract class CSingleton<T> where T : class, new()
{
    public static T Instance => EngineRuntime.Current.Service<T>();
}
