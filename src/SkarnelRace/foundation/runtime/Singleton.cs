using Engine;

namespace Trevik.Tools.Class;

/// <summary>One plain object of type T, made on first use.</summary>
public class Singleton<T> where T : new()
{
    private static T instance;
    private static bool _made;

    static Singleton() => EngineRuntime.AddResetHook(static () => { instance = default; _made = false; });

    public static T Instance
    {
        get
        {
            if (!_made)
            {
                instance = new T();
                _made = true;
            }
            return instance;
        }
    }
}
