using Quirk.Game.App;
using Quirk.Game.Data;

namespace Quirk.Game.Input;

/// <summary>
/// Sits on the main camera: remembers the size the scene was laid out with, widens the view once
/// for screens narrower than 9 : 16, and puts the camera back at rest when asked.
/// </summary>
public sealed class GameCamera : Behaviour
{
    /// <summary>0 keeps the laid-out size; 1 keeps the visible width of a 9 : 16 screen of that size.</summary>
    public float widthWeight;

    /// <summary>The orthographic size as laid out in the scene, read on creation.</summary>
    [NotAuthored]
    public float baseSize;

    /// <summary>The last created instance.</summary>
    public static GameCamera? instance { get; set; }

    static GameCamera() => StaticState.Register(static () => instance = null);

    public Camera? mainCamera { get; set; }

    protected override void Awake()
    {
        instance = this;
        mainCamera = GetComponent<Camera>();
        if (mainCamera is null)
        {
            Log.Error($"GameCamera: {SceneObject.Name} has no camera");
            return;
        }
        baseSize = mainCamera.orthographicSize;
        Resize();
    }

    /// <summary>Adapts the orthographic size to the screen's aspect ratio.</summary>
    public void Resize()
    {
        if (mainCamera is null) return;
        var aspect = mainCamera.Aspect;
        if (!(aspect > 0)) return;
        var w = Math.Clamp(widthWeight, 0f, 1f);
        var reference = Definition.StandardWidth / Definition.StandardHeigth;
        mainCamera.orthographicSize = baseSize + (baseSize * reference / aspect - baseSize) * w;
    }

    /// <summary>Back at (0, 0, -10) with the laid-out size.</summary>
    public void Reset()
    {
        if (mainCamera is null) return;
        mainCamera.Transform.Position = new Vector3(0, 0, -10);
        mainCamera.orthographicSize = baseSize;
    }
}
