using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Support;

/// <summary>
/// Writes "tag.Hook" to <see cref="Calls"/> for Awake, OnEnable, Start, Update, OnDisable and OnDestroy,
/// and runs the action a test hangs on a hook's name after recording it.
/// </summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Calls = new();

    /// <summary>The tag the next probe made takes, so its Awake is recorded under it.</summary>
    public static string? NextTag;

    public string Tag = "p";

    public readonly Dictionary<string, Action> When = new();

    [NotAuthored] public int Updates;

    public Probe()
    {
        if (NextTag is null) return;
        Tag = NextTag;
        NextTag = null;
    }

    private void Record(string hook)
    {
        Calls.Add(Tag + "." + hook);
        if (When.TryGetValue(hook, out var action)) action();
    }

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");

    protected internal override void Update()
    {
        Updates++;
        Record("Update");
    }

    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");

    /// <summary>A probe on an object made inactive, so the test can set it up before it wakes.</summary>
    public static Probe OnInactive(string objectName, string tag, out SceneObject obj)
    {
        obj = new SceneObject(objectName);
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }
}
