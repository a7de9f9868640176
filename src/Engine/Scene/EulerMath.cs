using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees, applied Z first, then X, then Y (roll, pitch, yaw).</summary>
internal static class EulerMath
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Elements of the rotation matrix (column-vector form) of Ry * Rx * Rz.
        var m12 = 2f * ((q.Y * q.Z) - (q.W * q.X));
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.X * q.Z) + (q.W * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.X * q.Y) + (q.W * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Gimbal lock: only Y - Z (or Y + Z) is defined; put it all into Y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * ((q.X * q.Z) - (q.W * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0f;
        }

        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // Values a hair below 360 (or tiny negatives) read as 0.
        return wrapped >= 359.9995f ? 0f : wrapped;
    }
}
