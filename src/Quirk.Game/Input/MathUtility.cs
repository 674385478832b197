namespace Quirk.Game.Input;

/// <summary>Small 2D and 3D geometry helpers. Angles are in radians unless a name says otherwise.</summary>
public static class MathUtility
{
    public const float PI = 3.1415927f;

    /// <summary>The part after the decimal point, with the sign of <paramref name="f"/>.</summary>
    public static float Fraction(float f) => f - MathF.Truncate(f);

    /// <summary>The clockwise perpendicular of the unit vector.</summary>
    public static Vector2 Tangent(Vector2 v)
    {
        var n = Normalized(v);
        return new Vector2(n.Y, -n.X);
    }

    /// <summary>The counter-clockwise perpendicular of the unit vector.</summary>
    public static Vector2 InverseTangent(Vector2 v)
    {
        var n = Normalized(v);
        return new Vector2(-n.Y, n.X);
    }

    public static Vector2 Resize(Vector2 v, float size) => Normalized(v) * size;

    /// <summary>Turns counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float radian)
    {
        var (sin, cos) = MathF.SinCos(radian);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    public static Vector2 RotateAround(Vector2 v, Vector2 origin, float radian) => Rotate(v - origin, radian) + origin;

    /// <summary>Whether the sum of the axis differences is below <paramref name="error"/> (not the distance).</summary>
    public static bool ErrorEqual(Vector2 v1, Vector2 v2, float error) => MathF.Abs(v1.X - v2.X) + MathF.Abs(v1.Y - v2.Y) < error;

    public static bool IsClockwise(Vector2 p1, Vector2 p2, Vector2 p3)
        => (p2.X - p1.X) * (p3.Y - p1.Y) - (p2.Y - p1.Y) * (p3.X - p1.X) < 0;

    /// <summary>The angle between +y and v − origin, 0 to π; 0 when v is the origin.</summary>
    public static float RelativeVerticalRadian(Vector2 v, Vector2 origin)
    {
        var d = v - origin;
        var len = d.Length();
        return len == 0f ? 0f : MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f));
    }

    /// <summary>The angle between +x and v − origin, 0 to π; 0 when v is the origin.</summary>
    public static float RelativeHorizontalRadian(Vector2 v, Vector2 origin)
    {
        var d = v - origin;
        var len = d.Length();
        return len == 0f ? 0f : MathF.Acos(Math.Clamp(d.X / len, -1f, 1f));
    }

    public static float RadianParseToAngular(float radian) => radian / PI * 180f;

    public static float AngularParseToRadian(float angular) => angular / 180f * PI;

    /// <summary>The same angle in degrees, from −180 (included) to 180 (excluded).</summary>
    public static float LimitAngleIn180(float angle)
    {
        var a = angle + 180f;
        return a - MathF.Floor(a / 360f) * 360f - 180f;
    }

    /// <summary><paramref name="point"/> moved by <paramref name="distance"/> along the direction; unchanged for a zero direction.</summary>
    public static Vector2 MoveVector(Vector2 point, Vector2 direction, float distance)
        => direction == Vector2.Zero ? point : point + Vector2.Normalize(direction) * distance;

    public static Quaternion QuaternionDifference(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;

    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static Vector3 BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>A point drawn uniformly in the rectangle from the world's random source, x first.</summary>
    public static Vector2 GetRandomPointInRect(Rect rect)
    {
        var random = World.Current.Random;
        var u1 = random.NextSingle();
        var u2 = random.NextSingle();
        return new Vector2(rect.XMin + (rect.XMax - rect.XMin) * u1, rect.YMin + (rect.YMax - rect.YMin) * u2);
    }

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    private static Vector2 Normalized(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
