namespace Ringrise.Desktop.Audio;

/// <summary>One synthesized clip: its name as sound sources use it, how long it lasts and how loud its peak is.</summary>
internal sealed record ClipDesign(string Name, double Seconds, float Peak, Func<ClipDesign, float[]> Make)
{
    public int Samples => (int)Math.Round(Seconds * Synth.SampleRate);

    public float[] Synthesize() => Make(this);
}

/// <summary>
/// The game's sound effects, made from a few oscillators and noise at start-up so no sample files need a licence.
/// Each clip is mono float PCM in −1 … 1 at <see cref="SampleRate"/>, starts and ends at silence (a ramp in and a
/// fade out, both raised-cosine, so nothing clicks) and is scaled to its design's peak, well below full scale.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Every clip the game can play, by the name sound sources use.</summary>
    public static readonly ClipDesign[] Designs =
    [
        new("pickup", 0.16, 0.55f, Pickup),
        new("ring", 0.70, 0.5f, Ring),
        new("splat", 0.24, 0.7f, Splat),
        new("ballsplat", 0.14, 0.45f, BallSplat),
        new("wall", 0.20, 0.65f, Knock),
        new("button", 0.07, 0.4f, Button),
        new("success", 1.00, 0.5f, Success),
        new("failure", 0.95, 0.45f, Failure),
    ];

    public static IReadOnlyDictionary<string, float[]> All() => Designs.ToDictionary(d => d.Name, d => d.Synthesize(), StringComparer.Ordinal);

    /// <summary>A bubbly blip: a sine with a little third harmonic, sweeping up an octave (660 → 1320 Hz) in 60 ms.</summary>
    private static float[] Pickup(ClipDesign d)
    {
        var s = new float[d.Samples];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = Time(i);
            phase += Sweep(660, 1320, t, 0.06) / SampleRate;
            var v = Sine(phase) + (0.18 * Sine(3 * phase));
            s[i] = (float)(v * Envelope(t, d.Seconds, attack: 0.003, decay: 14, fade: 0.03));
        }

        return Scaled(s, d.Peak);
    }

    /// <summary>A chime: E6 (1318.5 Hz) with bell partials at 2, 2.76 and 5.4 times it, the higher ones dying sooner.</summary>
    private static float[] Ring(ClipDesign d)
    {
        const double f = 1318.5;
        var s = new float[d.Samples];
        for (var i = 0; i < s.Length; i++)
        {
            var t = Time(i);
            var v = Sine(f * t)
                + (0.45 * Sine(2 * f * t) * Math.Exp(-t * 6))
                + (0.25 * Sine(2.76 * f * t) * Math.Exp(-t * 14))
                + (0.10 * Sine(5.4 * f * t) * Math.Exp(-t * 30));
            s[i] = (float)(v * Envelope(t, d.Seconds, attack: 0.002, decay: 5.5, fade: 0.08));
        }

        return Scaled(s, d.Peak);
    }

    /// <summary>A wall taking a hit: a thump falling 150 → 55 Hz under noise whose low-pass closes from bright to dull.</summary>
    private static float[] Splat(ClipDesign d) => Impact(d, seed: 11, thumpFrom: 150, thumpTo: 55, thump: 0.9, noise: 0.8, close: 14, decay: 13);

    /// <summary>A trailing ball spent on a bonus wall: a lighter, higher, shorter splat (320 → 120 Hz).</summary>
    private static float[] BallSplat(ClipDesign d) => Impact(d, seed: 23, thumpFrom: 320, thumpTo: 120, thump: 0.7, noise: 0.6, close: 22, decay: 22);

    /// <summary>A wooden knock: mostly tone (220 → 140 Hz), a short bright tick of noise on top.</summary>
    private static float[] Knock(ClipDesign d) => Impact(d, seed: 7, thumpFrom: 220, thumpTo: 140, thump: 1.0, noise: 0.35, close: 40, decay: 20);

    /// <summary>A soft interface tick: a sine dropping 1400 → 1000 Hz with a fast decay.</summary>
    private static float[] Button(ClipDesign d)
    {
        var s = new float[d.Samples];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = Time(i);
            phase += Sweep(1400, 1000, t, 0.03) / SampleRate;
            s[i] = (float)(Sine(phase) * Envelope(t, d.Seconds, attack: 0.001, decay: 55, fade: 0.015));
        }

        return Scaled(s, d.Peak);
    }

    /// <summary>A rising C major arpeggio (C5 E5 G5 C6) 0.1 s apart in a bright tone; the top note rings on.</summary>
    private static float[] Success(ClipDesign d) =>
        Notes(d, [523.25, 659.25, 783.99, 1046.5], step: 0.1, decay: 5, bendLast: 1, timbre: p => Sine(p) + (0.35 * Sine(2 * p)) + (0.1 * Sine(3 * p)));

    /// <summary>Three falling notes (G4 E♭4 B♭3) 0.18 s apart in a duller tone; the last one sags a semitone.</summary>
    private static float[] Failure(ClipDesign d) =>
        Notes(d, [392.0, 311.13, 233.08], step: 0.18, decay: 4.5, bendLast: Math.Pow(2, -1 / 12.0), timbre: p => Sine(p) + (0.15 * Sine(3 * p)));

    private static float[] Impact(ClipDesign d, uint seed, double thumpFrom, double thumpTo, double thump, double noise, double close, double decay)
    {
        var s = new float[d.Samples];
        var random = new Noise(seed);
        var phase = 0.0;
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = Time(i);
            phase += Sweep(thumpFrom, thumpTo, t, d.Seconds * 0.5) / SampleRate;

            // A one-pole low-pass: its coefficient (about 6 kHz at the start) falls away exponentially.
            low += (random.Next() - low) * ((0.6 * Math.Exp(-t * close)) + 0.03);
            var v = (thump * Sine(phase)) + (noise * low * 2);
            s[i] = (float)(v * Envelope(t, d.Seconds, attack: 0.0015, decay: decay, fade: 0.03));
        }

        return Scaled(s, d.Peak);
    }

    private static float[] Notes(ClipDesign d, double[] frequencies, double step, double decay, double bendLast, Func<double, double> timbre)
    {
        var s = new float[d.Samples];
        for (var n = 0; n < frequencies.Length; n++)
        {
            var start = (int)Math.Round(n * step * SampleRate);
            var last = n == frequencies.Length - 1;
            var length = d.Seconds - (n * step);
            var phase = 0.0;
            for (var i = start; i < s.Length; i++)
            {
                var t = Time(i - start);
                var f = last ? Sweep(frequencies[n], frequencies[n] * bendLast, t, length) : frequencies[n];
                phase += f / SampleRate;

                // Earlier notes stop under the next ones rather than ringing through them.
                var tail = last ? length : Math.Min(length, step * 2.5);
                s[i] += (float)(timbre(phase) * Envelope(t, tail, attack: 0.008, decay: decay, fade: last ? 0.15 : 0.06));
            }
        }

        return Scaled(s, d.Peak);
    }

    private static double Time(int sample) => sample / (double)SampleRate;

    /// <summary>One cycle per unit of <paramref name="phase"/> (turns, not radians).</summary>
    private static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    /// <summary>A frequency gliding exponentially from one pitch to another over <paramref name="over"/> seconds, then holding.</summary>
    private static double Sweep(double from, double to, double t, double over) => from * Math.Pow(to / from, Math.Min(1, t / over));

    /// <summary>
    /// A raised-cosine ramp in (from exactly 0), exponential decay, and a raised-cosine fade that reaches 0 at
    /// <paramref name="length"/>: no step at either end, so no click.
    /// </summary>
    private static double Envelope(double t, double length, double attack, double decay, double fade)
    {
        if (t >= length)
        {
            return 0;
        }

        var a = t < attack ? 0.5 - (0.5 * Math.Cos(Math.PI * t / attack)) : 1;
        var left = length - t - (1.0 / SampleRate);
        var f = left >= fade ? 1 : left <= 0 ? 0 : 0.5 - (0.5 * Math.Cos(Math.PI * left / fade));
        return a * Math.Exp(-Math.Max(0, t - attack) * decay) * f;
    }

    private static float[] Scaled(float[] s, float peak)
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
