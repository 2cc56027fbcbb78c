using System.Numerics;

namespace Ember.Tweening;

/// <summary>Euler angles in degrees, applied Z, then X, then Y: q = qY · qX · qZ.</summary>
internal static class EulerAngles
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 euler)
    {
        float hx = euler.X * Deg2Rad * 0.5f, hy = euler.Y * Deg2Rad * 0.5f, hz = euler.Z * Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    /// <summary>The Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Rotation matrix entries of R = Ry · Rx · Rz (column vectors).
        float m12 = 2f * (y * z - w * x);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z), m11 = 1f - 2f * (x * x + z * z);
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: roll and yaw share one axis, so all of it goes to yaw.
            float m20 = 2f * (x * z - w * y), m00 = 1f - 2f * (y * y + z * z);
            ax = MathF.PI / 2f * MathF.Sign(sinX);
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vector3(Wrap(ax * Rad2Deg), Wrap(ay * Rad2Deg), Wrap(az * Rad2Deg));
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary><paramref name="q"/> raised to the power <paramref name="t"/> (the same axis, t times the angle).</summary>
    public static Quaternion Pow(Quaternion q, float t)
    {
        float w = Math.Clamp(q.W, -1f, 1f);
        float half = MathF.Acos(w);
        float sinHalf = MathF.Sin(half);
        if (MathF.Abs(sinHalf) < 1e-7f) return Quaternion.Identity;
        float k = 1f / sinHalf;
        float nh = half * t;
        float s = MathF.Sin(nh);
        return new Quaternion(q.X * k * s, q.Y * k * s, q.Z * k * s, MathF.Cos(nh));
    }
}
