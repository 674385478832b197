/*
 * Routes calls from broadcasters to listeners through one static table that maps an enum key to a
 * combined delegate. Adding and removing follow the same steps for each argument count: a check
 * that may throw, then a combine or subtract written back to the table. Removal then drops a key
 * left without handlers, so a later broadcast finds no key and does nothing. Broadcasts look up
 * the key, match the delegate to the argument types and call it synchronously.
 */
namespace Quirk.Game.App;

/// <summary>Callbacks by enumeration key. All handlers under one key share one delegate type.</summary>
public static class EventCenter
{
    /// <summary>
    /// Keys compare by enum type as well as value, so EAppState.login and a zero member of another
    /// enum are separate entries. The delegate under a key runs its handlers in the order they were
    /// added.
    /// </summary>
    internal static readonly Dictionary<Enum, Delegate?> m_EventTable = new();

    /// <summary>
    /// Field initialisers run before this body, so the table exists when its Clear is registered. A
    /// reset drops listeners without any RemoveListener call.
    /// </summary>
    static EventCenter() => StaticState.Register(m_EventTable.Clear);

    public static void AddListener(Enum eventType, CallBack callBack)
    {
        // Must come first: it creates the entry for a new key, and reading a missing key through
        // the indexer below would throw.
        OnListenerAdding(eventType, callBack);
        // A null entry casts to null, and null plus a handler is that handler. Adding the same
        // handler twice makes it run twice.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T>(Enum eventType, CallBack<T> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X>(Enum eventType, CallBack<T, X> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y>(Enum eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y, Z>(Enum eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] + callBack;
    }

    public static void AddListener<T, X, Y, Z, W>(Enum eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] + callBack;
    }

    public static void RemoveListener(Enum eventType, CallBack callBack)
    {
        OnListenerRemoving(eventType, callBack);
        // Subtraction matches by target and method, so a fresh delegate for the same method on the
        // same object works. It takes off one occurrence, the last, and changes nothing if none
        // matches.
        m_EventTable[eventType] = (CallBack?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T>(Enum eventType, CallBack<T> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X>(Enum eventType, CallBack<T, X> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y>(Enum eventType, CallBack<T, X, Y> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z>(Enum eventType, CallBack<T, X, Y, Z> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, X, Y, Z, W>(Enum eventType, CallBack<T, X, Y, Z, W> callBack)
    {
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = (CallBack<T, X, Y, Z, W>?)m_EventTable[eventType] - callBack;
        OnListenerRemoved(eventType);
    }

    /// <summary>Calls every handler under the key; false when the key has none.</summary>
    public static bool Broadcast(Enum eventType)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return false;
        if (d is CallBack callBack)
        {
            Log.Warning("广播:" + eventType);
            // Delegates are immutable, so a handler may unregister itself while this runs:
            // GameState.ChangeState leads to EndState, which removes it, and the call in progress
            // is unaffected. An exception from a handler skips those after it and reaches the
            // caller.
            callBack();
            return true;
        }
        throw BroadcastError(eventType);
    }

    public static void Broadcast<T>(Enum eventType, T arg)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        // T is inferred from the argument's static type unless given, so broadcasting the literal
        // 1 looks for a callback of int and throws if the handlers take a float.
        if (d is not CallBack<T> callBack) throw BroadcastError(eventType);
        callBack(arg);
    }

    public static void Broadcast<T, X>(Enum eventType, T arg1, X arg2)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X> callBack) throw BroadcastError(eventType);
        callBack(arg1, arg2);
    }

    public static void Broadcast<T, X, Y>(Enum eventType, T arg1, X arg2, Y arg3)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y> callBack) throw BroadcastError(eventType);
        callBack(arg1, arg2, arg3);
    }

    public static void Broadcast<T, X, Y, Z>(Enum eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y, Z> callBack) throw BroadcastError(eventType);
        callBack(arg1, arg2, arg3, arg4);
    }

    public static void Broadcast<T, X, Y, Z, W>(Enum eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        if (!m_EventTable.TryGetValue(eventType, out var d)) return;
        if (d is not CallBack<T, X, Y, Z, W> callBack) throw BroadcastError(eventType);
        callBack(arg1, arg2, arg3, arg4, arg5);
    }

    private static void OnListenerAdding(Enum eventType, Delegate? callBack)
    {
        // A new key gets a null placeholder. For an existing key the type check precedes any
        // write, so a mismatch throws with the table unchanged.
        if (!m_EventTable.TryGetValue(eventType, out var d))
            m_EventTable.Add(eventType, null);
        else if (d is not null && callBack is not null && d.GetType() != callBack.GetType())
            throw new EventCenterException(string.Format(
                "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                eventType, TypeName(d), TypeName(callBack)));
    }

    private static void OnListenerRemoving(Enum eventType, Delegate? callBack)
    {
        // Removing the last handler also removes the key, so removing that handler a second time
        // ends here.
        if (!m_EventTable.TryGetValue(eventType, out var d))
            throw new EventCenterException(string.Format("移除监听错误：没有事件码{0}", eventType));
        if (d is null)
            throw new EventCenterException(string.Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (callBack is not null && d.GetType() != callBack.GetType())
            throw new EventCenterException(string.Format(
                "移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, TypeName(d), TypeName(callBack)));
    }

    private static void OnListenerRemoved(Enum eventType)
    {
        // A key left with null would make Broadcast throw instead of reporting no listeners.
        if (m_EventTable.TryGetValue(eventType, out var d) && d is null)
            m_EventTable.Remove(eventType);
    }

    private static EventCenterException BroadcastError(Enum eventType)
        => new(string.Format("广播事件错误：事件{0}对应委托具有不同的类型", eventType));

    /// <summary>"CallBack", "CallBack&lt;Int32&gt;", "CallBack&lt;String, Single&gt;".</summary>
    internal static string TypeName(Delegate d) => TypeName(d.GetType());

    private static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        var tick = name.IndexOf('`');
        // Cuts the argument count off the runtime name: CallBack`2 becomes CallBack, and the
        // recursion below then names String and Single.
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
