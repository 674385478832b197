/*
 * Measures once in Start and draws from then on in Update. Start projects the sprite's centre and
 * two opposite corners to screen space, then takes the sprite's depth back the other way to find
 * where the screen's own corners lie in the world. Those two corners, kept in p and s, are all
 * that Update needs to outline the screen.
 */
using System.Globalization;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// A development probe for fitting a sprite to the screen: logs the sprite's size and corners in
/// world and screen space and the world corners of the screen, leaves markers at them, and keeps
/// outlining the screen with debug lines.
/// </summary>
public sealed class Calculate : Behaviour
{
    public SpriteRenderer? _sprite;

    /// <summary>World positions of the screen's lower-left and upper-right corners.</summary>
    [NotAuthored] public Vector3 p;
    [NotAuthored] public Vector3 s;

    /// <summary>
    /// Stays false when Start returns early, so Update draws nothing instead of a rectangle
    /// collapsed at the origin.
    /// </summary>
    private bool measured;

    protected override void Start()
    {
        var camera = Camera.Main;
        if (camera is null || _sprite is null)
        {
            Log.Error($"Calculate: {SceneObject.Name} needs a main camera and a sprite");
            return;
        }
        Log.Plain("屏幕宽：" + Screen.Width.ToString(CultureInfo.InvariantCulture) + "高：" + Screen.Height.ToString(CultureInfo.InvariantCulture));

        var size = _sprite.Bounds.Size;
        var a = _sprite.Transform.Position;
        var screenA = camera.WorldToScreenPoint(a);
        Log.Plain("图片大小 : " + Text(size));
        Log.Plain("世界坐标 : " + Text(a));
        Log.Plain("相对坐标 : " + Text(_sprite.Transform.LocalPosition));
        Log.Plain("屏幕坐标 : " + Text(screenA));

        var half = new Vector3(size.X / 2, size.Y / 2, size.Z);
        var ll = a - half;
        var screenLl = camera.WorldToScreenPoint(ll);
        Log.Plain("图片左下角世界坐标 : " + Text(ll));
        Log.Plain("图片左下角屏幕坐标 : " + Text(screenLl));
        // The marker's position is read back and projected again, so the next log line should
        // repeat the corner's screen position.
        var leftDown = Marker("left_down", ll);
        Log.Plain("测试左下角节点位置 : " + Text(camera.WorldToScreenPoint(leftDown.Transform.Position)));

        var ur = a + half;
        var screenUr = camera.WorldToScreenPoint(ur);
        Log.Plain("图片右上角世界坐标 : " + Text(ur));
        Log.Plain("图片右上角屏幕坐标 : " + Text(screenUr));
        var rightUp = Marker("right_up", ur);
        Log.Plain("测试右上角节点位置 : " + Text(camera.WorldToScreenPoint(rightUp.Transform.Position)));

        Log.Error("图片在屏幕中所占用的尺寸: " + Text(screenUr - screenLl));

        // Unprojecting needs a distance from the camera; using the sprite's puts both screen
        // corners at its depth, comparable with its own corners.
        var depth = screenA.Z;
        p = camera.ScreenToWorldPoint(new Vector3(0, 0, depth));
        Log.Warning("屏幕左下角世界坐标 : " + Text(p));
        Marker("_left_down", p);
        s = camera.ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, depth));
        Log.Warning("屏幕右上角世界坐标 : " + Text(s));
        Marker("_right_up", s);
        measured = true;
    }

    protected override void Update()
    {
        if (!measured) return;
        // Two opposite corners give all four: p (-5, -3) and s (5, 3) yield (-5, -3), (5, -3), (5,
        // 3), (-5, 3). Z is flattened to 0, and later camera moves are not followed.
        var a = new Vector3(p.X, p.Y, 0);
        var b = new Vector3(s.X, p.Y, 0);
        var c = new Vector3(s.X, s.Y, 0);
        var d = new Vector3(p.X, s.Y, 0);
        Debug.DrawLine(a, b, Color.Green, 1f);
        Debug.DrawLine(b, c, Color.Green, 1f);
        Debug.DrawLine(c, d, Color.Green, 1f);
        Debug.DrawLine(d, a, Color.Green, 1f);
    }

    private static SceneObject Marker(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    private static string Text(Vector3 v) => v.ToString("G", CultureInfo.InvariantCulture);
}
