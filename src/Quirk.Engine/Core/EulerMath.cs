using System.Numerics;

namespace Quirk.Engine.Core;

/// <summary>Conversions between quaternions and Euler angles in degrees, applied z first, then x, then y.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        // Entries of the rotation matrix of q = yaw(Y) * pitch(X) * roll(Z), column vectors.
        var m00 = 1 - 2 * (y * y + z * z);
        var m01 = 2 * (x * y - w * z);
        var m02 = 2 * (x * z + w * y);
        var m10 = 2 * (x * y + w * z);
        var m11 = 1 - 2 * (x * x + z * z);
        var m12 = 2 * (y * z - w * x);
        var m20 = 2 * (x * z - w * y);
        var m21 = 2 * (y * z + w * x);
        var m22 = 1 - 2 * (x * x + y * y);

        var sinX = -m12;
        var cosX = Math.Sqrt((m10 * m10 + m11 * m11 + m02 * m02 + m22 * m22) / 2);
        var ax = Math.Atan2(sinX, cosX);
        // Near straight up or down, y and z turn about nearly the same axis and each alone is ill-defined;
        // their difference (up) or sum (down) is not, so z is derived from it and the rotation stays exact.
        var tied = sinX >= 0
            ? Math.Atan2(m01 - m20, m00 + m21) // y - z
            : Math.Atan2(-(m01 + m20), m00 - m21); // y + z
        double ay, az;
        if (cosX < 1e-5)
        {
            ay = tied;
            az = 0;
        }
        else
        {
            ay = Math.Atan2(m02, m22);
            az = sinX >= 0 ? ay - tied : tied - ay;
        }
        return new Vector3(Wrap((float)(ax * Deg)), Wrap((float)(ay * Deg)), Wrap((float)(az * Deg)));
    }

    public static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        if (degrees >= 359.9995f) degrees = 0f;
        return degrees;
    }
}
