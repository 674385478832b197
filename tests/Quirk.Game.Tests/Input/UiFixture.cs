using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.UI;

namespace Quirk.Game.Tests.Input;

/// <summary>UI built in code: an event system and an overlay canvas scaled from 1080 x 1920.</summary>
internal static class UiFixture
{
    public static Canvas Canvas()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var o = new SceneObject("Canvas") { Layer = Layers.UI };
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>An image centred at a point given in pixels from its parent's bottom-left corner.</summary>
    public static Image Image(Component parent, string name, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
        return o.AddComponent<Image>();
    }
}
