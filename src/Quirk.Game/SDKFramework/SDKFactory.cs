namespace Quirk.Game.SDKFramework;

/// <summary>
/// Makes service managers from their class names. Only classes listed here can be made: a new
/// package is a manager class plus one line below.
/// </summary>
public sealed class SDKFactory
{
    private static readonly Dictionary<string, Func<SceneObject, Component>> Components = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> Plain = new(StringComparer.Ordinal);

    static SDKFactory()
    {
        Register<AnalyticsSDKManager>();
        Register<EngineAds.EngineAdsInterSDKManager>();
        Register<EngineAds.EngineAdsVideoSDKManager>();
        Register<EngineAds.EngineAdsBannerSDKManager>();
    }

    public static string GetSDKClassName(string sdkType) => sdkType + SDKDefine.SDK_SCRIPT_SUFFIX;

    /// <summary>Makes a component class known by its own name.</summary>
    public static void Register<T>() where T : Component, new() => Components[typeof(T).Name] = static o => o.AddComponent<T>();

    /// <summary>Makes a plain class known by its own name.</summary>
    public static void RegisterPlain<T>() where T : new() => Plain[typeof(T).Name] = static () => new T();

    internal static bool Knows(string className) => Components.ContainsKey(className) || Plain.ContainsKey(className);

    /// <summary>The manager of that class on a scene object of its own, as T; nothing when no such class is known or it is no T.</summary>
    public static T? CreateEngineInstance<T>(string className, bool dontDestroy) where T : class
    {
        if (!Components.TryGetValue(className, out var add)) return null;
        var holder = new SceneObject(className);
        var component = add(holder);
        if (dontDestroy) EngineObject.KeepAcrossLoads(holder);
        Log.Plain("创建Engine实例：" + className);
        if (component is T manager) return manager;
        Log.Error("创建Engine实例失败，请检查脚本名:" + className);
        return null;
    }

    /// <summary>A plain object of that class as T; nothing when no such class is known.</summary>
    public static T? CreateInstance<T>(string className) where T : class
    {
        if (!Plain.TryGetValue(className, out var make)) return null;
        object made;
        try
        {
            made = make();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        return made as T ?? throw new InvalidCastException(className + " is not a " + typeof(T).Name);
    }
}
