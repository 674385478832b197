using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen: its rectangle is the screen
/// divided by its scale, and its world units are screen pixels, so an element's world position is
/// its place on screen. A world-space canvas is placed like any object and seen through the main camera.
/// </summary>
[RequireRectTransform]
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top) among root canvases.</summary>
    public int sortingOrder;

    /// <summary>The camera a world-space canvas is seen and hit through; the main camera when unset.</summary>
    public Camera? worldCamera;

    /// <summary>Screen pixels per canvas unit, as last laid out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>Whether the canvas covers the screen (both screen-space modes draw over the world).</summary>
    public bool IsScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Canvas { IsActiveAndEnabled: true }) return false;
            }
            return true;
        }
    }

    /// <summary>The camera that pointer positions are turned into world points with; null for screen-space canvases.</summary>
    public Camera? EventCamera => IsScreenSpace ? null : worldCamera ?? Camera.MainOf(World);

    protected internal override void Awake() => UiSetup.EnsureRectTransform(SceneObject);

    protected internal override void OnEnable()
    {
        if (!World.Ui.Canvases.Contains(this)) World.Ui.Canvases.Add(this);
        if (IsScreenSpace && IsRootCanvas) FitScreen(World.Screen.Width, World.Screen.Height);
    }

    protected internal override void OnDisable() => World.Ui.Canvases.Remove(this);

    /// <summary>Covers a screen of this size (screen-space root canvases only).</summary>
    internal void FitScreen(int width, int height)
    {
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler is { Enabled: true } ? scaler.ScaleFor(width, height) : 1f;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        ScaleFactor = scale;
        var rt = RectTransform;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), rt.AnchoredPosition, new Vector2(width / scale, height / scale));
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(scale / Nonzero(parentScale.X), scale / Nonzero(parentScale.Y), 1f / Nonzero(parentScale.Z));
        if (rt.LocalScale != local) rt.LocalScale = local;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var centre = new Vector3(width / 2f, height / 2f, 0f);
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-8f) rt.Position = centre;
    }

    private static float Nonzero(float v) => v == 0 ? 1f : v;
}
