namespace Quirk.Game.Autoplay;

/// <summary>
/// A point of a move, wherever it is on screen now: a fixed screen point, a world point seen
/// through a camera (it follows the camera as it moves), or the middle of a UI control.
/// </summary>
public readonly struct MovePoint
{
    private readonly Vector2 screen;
    private readonly Vector3 world;
    private readonly Camera? camera;
    private readonly Component? control;

    private MovePoint(Vector2 screen, Vector3 world, Camera? camera, Component? control)
    {
        this.screen = screen;
        this.world = world;
        this.camera = camera;
        this.control = control;
    }

    /// <summary>A point in screen pixels.</summary>
    public static MovePoint At(Vector2 screen) => new(screen, default, null, null);

    /// <summary>A world point seen through <paramref name="camera"/>.</summary>
    public static MovePoint On(Vector3 world, Camera camera) => new(camera.WorldToScreenPoint(world) is var p ? new Vector2(p.X, p.Y) : default, world, camera, null);

    /// <summary>The middle of a control.</summary>
    public static MovePoint On(Component control) => new(Autoplayer.ScreenPoint(control), default, null, control);

    /// <summary>Where the point is on screen now, in pixels; where it was last seen when its camera or control is gone.</summary>
    public Vector2 Screen
    {
        get
        {
            if (control is not null && EngineObject.Alive(control)) return Autoplayer.ScreenPoint(control);
            if (camera is not null && EngineObject.Alive(camera))
            {
                var p = camera.WorldToScreenPoint(world);
                return new Vector2(p.X, p.Y);
            }
            return screen;
        }
    }
}
