namespace Ringrise.Platform.Time;

/// <summary>2D gradient noise (improved Perlin) scaled into 0 … 1. Pure: the same point always gives the same value.</summary>
public static class Perlin
{
    private static readonly byte[] Permutation = BuildPermutation();

    /// <summary>Noise at (x, y), in 0 … 1, about 0.5 on integer lattice points.</summary>
    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            return 0.5f;
        }

        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        var dx = x - xf;
        var dy = y - yf;
        var u = Fade(dx);
        var v = Fade(dy);

        var p = Permutation;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1];
        int ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];

        var x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1, dy), u);
        var x2 = Lerp(Grad(ab, dx, dy - 1), Grad(bb, dx - 1, dy - 1), u);

        // With unit-diagonal gradients the raw value lies within ±1/√2 × √2 = ±1.
        var n = Lerp(x1, x2, v);
        return Math.Clamp((n + 1f) * 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6) - 15)) + 10);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle, so the noise field is the same in every process.
        var perm = new byte[512];
        var rng = new Rng(0x5EED);
        var basis = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            basis[i] = (byte)i;
        }

        for (var i = 255; i > 0; i--)
        {
            var j = rng.Range(0, i + 1);
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }

        for (var i = 0; i < 512; i++)
        {
            perm[i] = basis[i & 255];
        }

        return perm;
    }
}
