namespace Quirk.Game.App;

/// <summary>
/// A service made on first use: <see cref="Instance"/> finds one in the loaded scenes or creates
/// one on a scene object named after the class, and keeps it across scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static readonly object _lock = new();
    private static T? _Instance;

    static Singleton() => StaticState.Register(static () => _Instance = null);

    /// <summary>The instance as it stands, without finding or creating one.</summary>
    protected static T? CurrentInstance => _Instance;

    /// <summary>Makes this component the instance (for a service that sets itself up while it is being created).</summary>
    protected static void SetInstance(T instance)
    {
        lock (_lock) _Instance = instance;
    }

    public static T Instance
    {
        get
        {
            if (Alive(_Instance)) return _Instance;
            lock (_lock)
            {
                if (!Alive(_Instance))
                {
                    _Instance = FindObjectOfType<T>();
                    if (!Alive(_Instance))
                    {
                        var fullName = typeof(T).FullName ?? typeof(T).Name;
                        var holder = new SceneObject(fullName[(fullName.LastIndexOf('.') + 1)..]);
                        _Instance = holder.AddComponent<T>();
                    }
                    KeepAcrossLoads(_Instance.SceneObject);
                }
                return _Instance;
            }
        }
    }
}
