using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Fades, locks or lets pointers through a whole UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;

    /// <summary>Controls below take no presses when false.</summary>
    public bool interactable = true;

    /// <summary>Pointer ray casts pass through the subtree when false.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Ignores the groups above this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups on this object and above let controls here be pressed.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            // By index: every control asks this every frame, and an enumerator over the list interface would be allocated each time.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
