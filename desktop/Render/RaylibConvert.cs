using System.Numerics;
using GameColor = Ringrise.Platform.Render.Color;
using RlColor = Raylib_cs.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Every conversion between our types and Raylib's. Our world is left-handed (+z away from the camera) and uses
/// row-vector matrices; Raylib is right-handed with column-vector matrices. Mirroring z bridges the first,
/// transposing the second.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>Our world into Raylib's: z mirrored (row-vector convention).</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static RlColor ToRaylib(GameColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// One instance for the instanced shaders: the object's local-to-world matrix, mirrored into Raylib's world,
    /// with <paramref name="color"/> in the bottom row that an affine matrix leaves unused, transposed for Raylib.
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 localToWorld, GameColor color)
    {
        var m = localToWorld * MirrorZ;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// One instance for a view that mirrors z itself (see <see cref="MirrorZ"/>): <paramref name="localToWorld"/>
    /// as it stands, with <paramref name="color"/> in its bottom row, transposed for Raylib.
    /// </summary>
    public static Matrix4x4 PackUnmirrored(in Matrix4x4 localToWorld, GameColor color)
    {
        var m = localToWorld;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>The colour that <see cref="PackInstance"/> stored, as the shader reads it back.</summary>
    public static GameColor UnpackColor(in Matrix4x4 packed) => new(packed.M41, packed.M42, packed.M43, packed.M44);

    /// <summary>The transform that <see cref="PackInstance"/> stored, in Raylib's column-vector convention.</summary>
    public static Matrix4x4 UnpackTransform(in Matrix4x4 packed)
    {
        var m = packed;
        m.M41 = 0;
        m.M42 = 0;
        m.M43 = 0;
        m.M44 = 1;
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
