/*
 * Lets a caller follow a queued scene load by polling, subscribing or yielding it from a sequence.
 * SceneSystem calls Complete once the scene's objects are awake.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Sequences;

namespace Quirk.Engine.Scenes;

/// <summary>A scene load that completes on a later frame.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised when the scene has loaded.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(World world)
    {
        // Set before the handlers run, so they already see IsDone as true and Progress as 1.
        IsDone = true;
        if (Completed is null) return;
        // Handlers are called one by one so that an exception in one is reported and the rest
        // still run.
        foreach (var handler in Completed.GetInvocationList())
        {
            try { ((Action<SceneLoadOperation>)handler)(this); }
            catch (Exception e) { world.ReportException("scene-load handler", e); }
        }
    }
}
