using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>A spark of a ring's burst, in world units and seconds.</summary>
public struct Spark
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public Color Color;
}

/// <summary>The quick expanding ring a pickup leaves where it was.</summary>
public readonly record struct Pop(Vector3 Position, float Age, Color Color);

/// <summary>
/// The state of the drawn-only flourishes: a ring's scale punch and spark burst, a pickup's pop, a short view
/// shake at a broken wall and the fade that covers a level's first moments. It is advanced once a frame from the
/// engine's cues and read by the renderer; it only reads the scene, and draws its randomness from a source of its
/// own, so a run plays the same with or without it.
/// </summary>
public sealed class Juice
{
    public const float PunchSeconds = 0.22f;
    public const float PopSeconds = 0.3f;
    public const float ShakeSeconds = 0.15f;
    public const float FadeSeconds = 0.25f;

    /// <summary>How long the fade holds fully covered: the layout is placed 0.1 s after the load.</summary>
    public const float FadeHoldSeconds = 0.12f;

    private const int MaxSparks = 256;
    private const int SparksPerRing = 16;
    private const float ShakeAmplitude = 0.12f;

    private static readonly Color SparkGold = Color.FromHex("#FFD45C");
    private static readonly Color SparkOrange = Color.FromHex("#FF8A3D");

    private readonly List<(SceneObject Target, float Age)> _punches = [];
    private readonly List<Pop> _pops = [];
    private readonly Spark[] _sparks = new Spark[MaxSparks];
    private int _sparkCount;
    private float _shakeAge = float.PositiveInfinity;
    private Vector3 _shakeOffset;
    private float _fadeAlpha;
    private float _sinceLoad = float.PositiveInfinity;
    private int _sceneLoads;
    private SceneLighting? _loadLighting;
    private uint _noise = 0x9E3779B9u;

    /// <summary>Cues taken so far, by kind (index 0 unused).</summary>
    public int[] CuesSeen { get; } = new int[4];

    public ReadOnlySpan<Spark> Sparks => _sparks.AsSpan(0, _sparkCount);

    public IReadOnlyList<Pop> Pops => _pops;

    /// <summary>The player asked for less motion: no shake, no punches and no fade as a level loads.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Where the view is pushed this frame by a wall's shake, in world units.</summary>
    public Vector3 ShakeOffset => ReducedMotion ? Vector3.Zero : _shakeOffset;

    /// <summary>How much the sky-coloured cover hides of the world this frame, 0 … 1.</summary>
    public float FadeAlpha => ReducedMotion ? 0f : _fadeAlpha;

    public Color FadeTop { get; private set; }

    public Color FadeBottom { get; private set; }

    /// <summary>The dim behind the panels, the level complete burst and the bonus phase's multiplier.</summary>
    public Celebration Celebration { get; } = new();

    /// <summary>Makes one that follows <paramref name="engine"/>'s frames.</summary>
    public static Juice Follow(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var juice = new Juice();
        engine.AfterLateFrame += () => juice.Advance(engine);
        return juice;
    }

    /// <summary>The scale a punch gives <paramref name="o"/>'s drawing this frame (1 when none).</summary>
    public float ScaleOf(SceneObject o)
    {
        if (ReducedMotion)
        {
            return 1f;
        }

        for (var i = 0; i < _punches.Count; i++)
        {
            if (ReferenceEquals(_punches[i].Target, o))
            {
                return 1f + (0.3f * MathF.Sin(MathF.PI * _punches[i].Age / PunchSeconds));
            }
        }

        return 1f;
    }

    public bool HasPunches => !ReducedMotion && _punches.Count > 0;

    /// <summary>One frame on: ages everything by the frame's game time and takes the frame's cues.</summary>
    public void Advance(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var dt = engine.Time.Delta;
        AgeAll(dt);
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            StartFade(engine);
            Celebration.SceneLoaded(engine.Scene);
        }

        Celebration.Advance(dt);

        UpdateFade(engine, dt);
        foreach (var cue in engine.Graphics.Cues.ThisFrame)
        {
            Take(cue);
        }
    }

    private void AgeAll(float dt)
    {
        for (var i = _punches.Count - 1; i >= 0; i--)
        {
            var (target, age) = _punches[i];
            age += dt;
            if (age >= PunchSeconds || target.IsDestroyed)
            {
                _punches.RemoveAt(i);
            }
            else
            {
                _punches[i] = (target, age);
            }
        }

        for (var i = _pops.Count - 1; i >= 0; i--)
        {
            var p = _pops[i] with { Age = _pops[i].Age + dt };
            if (p.Age >= PopSeconds)
            {
                _pops.RemoveAt(i);
            }
            else
            {
                _pops[i] = p;
            }
        }

        var kept = 0;
        var drag = MathF.Exp(-4f * dt);
        for (var i = 0; i < _sparkCount; i++)
        {
            var s = _sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                continue;
            }

            s.Position += s.Velocity * dt;
            s.Velocity *= drag;
            _sparks[kept++] = s;
        }

        _sparkCount = kept;

        _shakeAge += dt;
        if (_shakeAge < ShakeSeconds)
        {
            var fall = 1f - (_shakeAge / ShakeSeconds);
            _shakeOffset = new Vector3(MathF.Sin(_shakeAge * 190f), MathF.Cos(_shakeAge * 150f), 0) * (ShakeAmplitude * fall);
        }
        else
        {
            _shakeOffset = Vector3.Zero;
        }
    }

    private void Take(in EffectCue cue)
    {
        if (cue.Kind is > 0 and < 4)
        {
            CuesSeen[cue.Kind]++;
        }

        switch (cue.Kind)
        {
            case EffectKind.RingPass:
                _punches.Add((cue.Source, 0f));
                Burst(cue.Position);
                break;
            case EffectKind.Pickup:
                _pops.Add(new Pop(cue.Position, 0f, ColorOf(cue.Source)));
                break;
            case EffectKind.WallBreak:
                _shakeAge = 0f;
                Celebration.WallBroke();
                break;
        }
    }

    private void Burst(Vector3 at)
    {
        for (var i = 0; i < SparksPerRing && _sparkCount < MaxSparks; i++)
        {
            var angle = (MathF.Tau * i / SparksPerRing) + (Noise() * 0.4f);
            var speed = 3f + (Noise() * 2.5f);
            _sparks[_sparkCount++] = new Spark
            {
                Position = at,
                Velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, -1f - Noise()),
                Life = 0.35f + (Noise() * 0.2f),
                Color = (i & 1) == 0 ? SparkGold : SparkOrange,
            };
        }
    }

    /// <summary>Covers the empty track of a fresh level in the sky of the layout it is about to place.</summary>
    private void StartFade(Engine engine)
    {
        _sinceLoad = float.PositiveInfinity;
        _fadeAlpha = 0f;
        var control = FindLevelControl(engine);
        if (control is null)
        {
            return;
        }

        _sinceLoad = -engine.Time.Delta;
        var sky = _loadLighting = engine.Graphics.Lighting;
        (FadeTop, FadeBottom) = (sky?.SkyTop ?? Color.FromHex("#8EC5FC"), sky?.SkyBottom ?? Color.FromHex("#E0C3FC"));

        // The layout is drawn 0.1 s from now; what the random source will draw for it is already fixed, so look
        // at a copy of it. Should anything draw before then, the real layout's sky takes over when it appears.
        var levels = control.Levels;
        var next = LevelControl.DrawLayout(engine.Random.Copy(), levels.Length);
        if (next < levels.Length && levels[next]?.GetComponent<SceneLighting>() is { } lighting)
        {
            (FadeTop, FadeBottom) = (lighting.SkyTop, lighting.SkyBottom);
        }
    }

    private void UpdateFade(Engine engine, float dt)
    {
        if (float.IsPositiveInfinity(_sinceLoad))
        {
            _fadeAlpha = 0f;
            return;
        }

        _sinceLoad += dt;
        if (engine.Graphics.Lighting is { } lit && !ReferenceEquals(lit, _loadLighting))
        {
            (FadeTop, FadeBottom) = (lit.SkyTop, lit.SkyBottom);
        }

        if (_sinceLoad >= FadeSeconds)
        {
            _fadeAlpha = 0f;
            _sinceLoad = float.PositiveInfinity;
            return;
        }

        var u = Math.Clamp((_sinceLoad - FadeHoldSeconds) / (FadeSeconds - FadeHoldSeconds), 0f, 1f);
        _fadeAlpha = 1f - (u * u * (3f - (2f * u)));
    }

    private static LevelControl? FindLevelControl(Engine engine)
    {
        if (engine.Scene is not { } scene)
        {
            return null;
        }

        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<LevelControl>() is { } control)
            {
                return control;
            }
        }

        return null;
    }

    private static Color ColorOf(SceneObject o)
    {
        var renderer = o.GetComponent<Renderer>() ?? (o.GetComponentsInChildren<Renderer>() is [var first, ..] ? first : null);
        var materials = renderer is null ? default : renderer.MaterialsView;
        return materials.Length > 0 && materials[0] is { } m ? m.Color : Color.White;
    }

    // A small generator of its own: the game's random source must not move for a flourish.
    private float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (1f / (1 << 24));
    }
}
