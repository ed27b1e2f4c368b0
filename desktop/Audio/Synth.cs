namespace Ringrise.Desktop.Audio;

/// <summary>
/// The game's sound effects, made from a few oscillators and noise at start-up so no sample files need a licence.
/// Each clip is mono float PCM in −1 … 1 at <see cref="SampleRate"/>.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Every clip the game plays, by the name sound sources use.</summary>
    public static IReadOnlyDictionary<string, float[]> All() => new Dictionary<string, float[]>(StringComparer.Ordinal)
    {
        ["pickup"] = Pickup(),
        ["ring"] = Ring(),
        ["wall"] = Wall(),
        ["splat"] = Splat(),
        ["ballsplat"] = BallSplat(),
        ["button"] = ButtonClick(),
        ["success"] = Success(),
        ["failure"] = Failure(),
    };

    /// <summary>A bright blip that slides up a fifth.</summary>
    public static float[] Pickup()
    {
        var s = Buffer(0.11f);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var f = 880 + (440 * Math.Min(1, t / 0.06));
            phase += f / SampleRate;
            s[i] = (float)((Math.Sin(2 * Math.PI * phase) + (0.25 * Math.Sin(4 * Math.PI * phase))) * Envelope(t, 0.004, 0.11, 18));
        }

        return Normalize(s, 0.55f);
    }

    /// <summary>A bell: two inharmonic partials with a long ring.</summary>
    public static float[] Ring()
    {
        var s = Buffer(0.55f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var v = Math.Sin(2 * Math.PI * 1046.5 * t) + (0.6 * Math.Sin(2 * Math.PI * 1568 * t) * Math.Exp(-t * 9)) + (0.3 * Math.Sin(2 * Math.PI * 2637 * t) * Math.Exp(-t * 14));
            s[i] = (float)(v * Envelope(t, 0.002, 0.55, 6));
        }

        return Normalize(s, 0.5f);
    }

    /// <summary>A knock: a low falling tone with a short burst of noise.</summary>
    public static float[] Wall()
    {
        var s = Buffer(0.18f);
        var noise = new Noise(7);
        var phase = 0.0;
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            phase += (180 - (300 * t)) / SampleRate;
            low += (noise.Next() - low) * 0.2;
            s[i] = (float)(((0.9 * Math.Sin(2 * Math.PI * phase)) + (0.8 * low)) * Envelope(t, 0.001, 0.18, 22));
        }

        return Normalize(s, 0.7f);
    }

    /// <summary>A wet splat: noise through a closing low-pass.</summary>
    public static float[] Splat()
    {
        var s = Buffer(0.24f);
        var noise = new Noise(11);
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var cutoff = 0.5 * Math.Exp(-t * 14) + 0.02;
            low += (noise.Next() - low) * cutoff;
            s[i] = (float)(low * Envelope(t, 0.002, 0.24, 12));
        }

        return Normalize(s, 0.6f);
    }

    /// <summary>A lighter, higher splat for a trailing ball spent on a wall.</summary>
    public static float[] BallSplat()
    {
        var s = Buffer(0.14f);
        var noise = new Noise(23);
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            low += (noise.Next() - low) * ((0.7 * Math.Exp(-t * 20)) + 0.05);
            s[i] = (float)((low + (0.3 * Math.Sin(2 * Math.PI * (600 - (1500 * t)) * t))) * Envelope(t, 0.001, 0.14, 24));
        }

        return Normalize(s, 0.45f);
    }

    /// <summary>A short, soft tick.</summary>
    public static float[] ButtonClick()
    {
        var s = Buffer(0.05f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            s[i] = (float)(Math.Sin(2 * Math.PI * 1500 * t) * Envelope(t, 0.001, 0.05, 70));
        }

        return Normalize(s, 0.4f);
    }

    /// <summary>A rising major arpeggio.</summary>
    public static float[] Success() => Notes([523.25, 659.25, 783.99, 1046.5], 0.11, 0.45, 0.5f);

    /// <summary>Two falling, duller notes.</summary>
    public static float[] Failure() => Notes([392.0, 311.13, 233.08], 0.16, 0.4, 0.5f, soft: true);

    private static float[] Notes(double[] frequencies, double step, double tail, float peak, bool soft = false)
    {
        var s = Buffer((float)((step * (frequencies.Length - 1)) + tail));
        for (var n = 0; n < frequencies.Length; n++)
        {
            var start = (int)(n * step * SampleRate);
            for (var i = start; i < s.Length; i++)
            {
                var t = (i - start) / (double)SampleRate;
                var f = frequencies[n];
                var v = soft
                    ? Math.Sin(2 * Math.PI * f * t) + (0.15 * Math.Sin(6 * Math.PI * f * t))
                    : Math.Sin(2 * Math.PI * f * t) + (0.35 * Math.Sin(4 * Math.PI * f * t)) + (0.1 * Math.Sin(6 * Math.PI * f * t));
                s[i] += (float)(v * Envelope(t, 0.005, tail, soft ? 7 : 9));
            }
        }

        return Normalize(s, peak);
    }

    /// <summary>Linear attack, exponential decay, and a short fade so the clip ends at silence.</summary>
    private static double Envelope(double t, double attack, double length, double decay)
    {
        var a = t < attack ? t / attack : 1;
        var fade = Math.Clamp((length - t) / 0.01, 0, 1);
        return a * Math.Exp(-Math.Max(0, t - attack) * decay) * fade;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0)
        {
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= peak / max;
            }
        }

        return s;
    }

    /// <summary>White noise from a fixed seed, so the clips come out the same every start.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
