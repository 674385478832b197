namespace Quirk.Game.App;

/// <summary>
/// A manager made explicitly as a component. The first one wins and is kept across scene loads;
/// a later one removes its whole scene object before its set-up runs.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? _instance;

    static MonoSingleton() => StaticState.Register(static () => _instance = null);

    /// <summary>The live instance; null once its object is destroyed.</summary>
    public static T? instance
    {
        get => Alive(_instance) ? _instance : null;
        protected set => _instance = value;
    }

    protected sealed override void Awake()
    {
        if (instance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        KeepAcrossLoads(SceneObject);
        OnAwake();
    }

    /// <summary>The manager's set-up, run once when it becomes the instance.</summary>
    protected virtual void OnAwake()
    {
    }
}
