using Jitter2.LinearMath;

namespace Ringrise.Platform.Physics;

/// <summary>
/// Whether two oriented boxes are certainly apart, by the separating axis test (their 3 + 3 face normals and the 9
/// cross products of their edges). It is a tenth of the cost of the library's general contact search, and most box
/// pairs whose enclosing boxes overlap turn out apart: a tumbling cube's enclosing box is up to 1.7 times its size.
/// </summary>
internal static class BoxSeparation
{
    // Nearly parallel edges make a cross-product axis of almost no length; the slack keeps such an axis from
    // calling touching boxes apart.
    private const float ParallelSlack = 1e-5f;

    /// <summary>
    /// True when the boxes (half extents, orientation, centre) are farther apart than <paramref name="margin"/> along
    /// some axis; false when they touch, overlap, or come within the margin.
    /// </summary>
    public static bool Apart(in JVector halfA, in JQuaternion rotationA, in JVector centerA,
        in JVector halfB, in JQuaternion rotationB, in JVector centerB, float margin)
    {
        Axes(rotationA, out var a0, out var a1, out var a2);
        Axes(rotationB, out var b0, out var b1, out var b2);
        var d = centerB - centerA;

        // R[i, j] = A's axis i against B's axis j; t = the centres' offset in A's frame.
        float r00 = Dot(a0, b0), r01 = Dot(a0, b1), r02 = Dot(a0, b2);
        float r10 = Dot(a1, b0), r11 = Dot(a1, b1), r12 = Dot(a1, b2);
        float r20 = Dot(a2, b0), r21 = Dot(a2, b1), r22 = Dot(a2, b2);
        float t0 = Dot(d, a0), t1 = Dot(d, a1), t2 = Dot(d, a2);
        float q00 = MathF.Abs(r00) + ParallelSlack, q01 = MathF.Abs(r01) + ParallelSlack, q02 = MathF.Abs(r02) + ParallelSlack;
        float q10 = MathF.Abs(r10) + ParallelSlack, q11 = MathF.Abs(r11) + ParallelSlack, q12 = MathF.Abs(r12) + ParallelSlack;
        float q20 = MathF.Abs(r20) + ParallelSlack, q21 = MathF.Abs(r21) + ParallelSlack, q22 = MathF.Abs(r22) + ParallelSlack;
        float ax = halfA.X, ay = halfA.Y, az = halfA.Z, bx = halfB.X, by = halfB.Y, bz = halfB.Z;

        // A's faces, then B's.
        if (MathF.Abs(t0) > ax + (bx * q00) + (by * q01) + (bz * q02) + margin
            || MathF.Abs(t1) > ay + (bx * q10) + (by * q11) + (bz * q12) + margin
            || MathF.Abs(t2) > az + (bx * q20) + (by * q21) + (bz * q22) + margin
            || MathF.Abs((t0 * r00) + (t1 * r10) + (t2 * r20)) > (ax * q00) + (ay * q10) + (az * q20) + bx + margin
            || MathF.Abs((t0 * r01) + (t1 * r11) + (t2 * r21)) > (ax * q01) + (ay * q11) + (az * q21) + by + margin
            || MathF.Abs((t0 * r02) + (t1 * r12) + (t2 * r22)) > (ax * q02) + (ay * q12) + (az * q22) + bz + margin)
        {
            return true;
        }

        // A's edge i crossed with B's edge j.
        return MathF.Abs((t2 * r10) - (t1 * r20)) > (ay * q20) + (az * q10) + (by * q02) + (bz * q01) + margin
               || MathF.Abs((t2 * r11) - (t1 * r21)) > (ay * q21) + (az * q11) + (bx * q02) + (bz * q00) + margin
               || MathF.Abs((t2 * r12) - (t1 * r22)) > (ay * q22) + (az * q12) + (bx * q01) + (by * q00) + margin
               || MathF.Abs((t0 * r20) - (t2 * r00)) > (ax * q20) + (az * q00) + (by * q12) + (bz * q11) + margin
               || MathF.Abs((t0 * r21) - (t2 * r01)) > (ax * q21) + (az * q01) + (bx * q12) + (bz * q10) + margin
               || MathF.Abs((t0 * r22) - (t2 * r02)) > (ax * q22) + (az * q02) + (bx * q11) + (by * q10) + margin
               || MathF.Abs((t1 * r00) - (t0 * r10)) > (ax * q10) + (ay * q00) + (by * q22) + (bz * q21) + margin
               || MathF.Abs((t1 * r01) - (t0 * r11)) > (ax * q11) + (ay * q01) + (bx * q22) + (bz * q20) + margin
               || MathF.Abs((t1 * r02) - (t0 * r12)) > (ax * q12) + (ay * q02) + (bx * q21) + (by * q20) + margin;
    }

    /// <summary>The three local axes of a rotation, in world space (the columns of its matrix).</summary>
    private static void Axes(in JQuaternion q, out JVector x, out JVector y, out JVector z)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        x = new JVector(1 - (2 * (yy + zz)), 2 * (xy + wz), 2 * (xz - wy));
        y = new JVector(2 * (xy - wz), 1 - (2 * (xx + zz)), 2 * (yz + wx));
        z = new JVector(2 * (xz + wy), 2 * (yz - wx), 1 - (2 * (xx + yy)));
    }

    private static float Dot(in JVector a, in JVector b) => (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);
}
