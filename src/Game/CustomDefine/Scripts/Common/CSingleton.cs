using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>A plain class with one run-wide instance, made on first use. Main loop only: the first use is not locked.</summary>
public abstract class CSingleton<T> where T : class, new()
{
    static T? _instance;

    static CSingleton()
    {
        EngineRuntime.StaticsReset += static () => _instance = null;
    }

    public static T Instance => _instance ??= new T();
}
