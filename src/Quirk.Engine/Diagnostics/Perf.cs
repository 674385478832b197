using Quirk.Engine.Core;

namespace Quirk.Engine.Diagnostics;

/// <summary>The current world's recorder, for marking what happened in a frame; nothing is done without one.</summary>
public static class Perf
{
    /// <summary>True while a run is recorded: build a mark's text only then.</summary>
    public static bool On => World.CurrentOrNull?.Perf is not null;

    public static void Mark(string what) => World.CurrentOrNull?.Perf?.Mark(what);
}
