using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.UI;

/// <summary>Small UI trees built in code for the UI tests.</summary>
public static class Ui
{
    /// <summary>An overlay canvas scaled from 1080 x 1920 (matching the width unless told otherwise).</summary>
    public static Canvas Canvas(string name = "Canvas", float match = 0f, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        World.Current.Step(0f);
        return canvas;
    }

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A child rectangle with anchors and pivot at one point.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        var a = anchor ?? new Vector2(0.5f);
        rt.Set(a, a, pivot ?? new Vector2(0.5f), position, size);
        return rt;
    }

    public static T Add<T>(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null) where T : Component, new()
        => Rect(parent, name, position, size, anchor).SceneObject.AddComponent<T>();

    /// <summary>Queues a finger event for the next frame and steps it.</summary>
    public static void Finger(InputEvent e)
    {
        World.Current.InputQueue.Enqueue(e);
        World.Current.Step(1f / 60f);
    }

    public static void Tap(Vector2 at)
    {
        Finger(InputEvent.Down(0, at));
        Finger(InputEvent.Up(0, at));
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and lifts there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 4, bool lift = true)
    {
        Finger(InputEvent.Down(0, from));
        for (var i = 1; i <= steps; i++) Finger(InputEvent.Move(0, Vector2.Lerp(from, to, i / (float)steps)));
        if (lift) Finger(InputEvent.Up(0, to));
    }
}
