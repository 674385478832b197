namespace Quirk.Engine.Sequences;

/// <summary>Something a sequence can yield to wait until it is done (a scene load, another sequence).</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}
