using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>A confetti flake of the level complete burst, in window fractions (x across, y down) and seconds.</summary>
public struct Flake
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Spin;
    public float SpinSpeed;
    public float Size;
    public Color Color;
}

/// <summary>
/// The payoff's drawn-only state: how far the scene is dimmed behind an open panel, the level complete panel's
/// confetti and its score counting up, and the bonus phase's multiplier with a punch at every broken wall. It
/// reads run state and the panels' objects and writes nothing of either.
/// </summary>
public sealed class Celebration
{
    public const float DimSeconds = 0.35f;
    public const float CountUpSeconds = 1.1f;
    public const float WallPunchSeconds = 0.35f;
    public const int FlakeCount = 150;

    private const float Gravity = 1.5f;

    private static readonly Color[] Hues =
    [
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFC83D"), Color.FromHex("#3DDC84"), Color.FromHex("#2F80ED"),
        Color.FromHex("#B15CFF"), Color.FromHex("#FF8FD1"), Color.FromHex("#4DD0E1"), Color.FromHex("#FFFFFF"),
    ];

    private readonly Flake[] _flakes = new Flake[FlakeCount];
    private int _flakeCount;
    private LevelCompleteScreen? _complete;
    private GameOverScreen? _over;
    private uint _noise = 0x2545F491u;

    /// <summary>0 … 1: how far the world is darkened and drained of colour behind a panel.</summary>
    public float Dim { get; private set; }

    /// <summary>Seconds since the level complete panel opened, or infinity while it is shut.</summary>
    public float CompleteAge { get; private set; } = float.PositiveInfinity;

    /// <summary>The multiplier the bonus phase has reached, 0 outside it (and once the panel is open).</summary>
    public int Multiplier { get; private set; }

    /// <summary>Seconds since the last wall broke.</summary>
    public float WallAge { get; private set; } = float.PositiveInfinity;

    public ReadOnlySpan<Flake> Flakes => _flakes.AsSpan(0, _flakeCount);

    /// <summary>The label the level complete panel shows its score in, once the scene has one.</summary>
    public SceneObject? ScoreLabel => _complete?.ScoreCountDisplay;

    /// <summary>The share of the score shown while it counts up: eased from 0 to 1 over <see cref="CountUpSeconds"/>.</summary>
    public float CountUp => float.IsPositiveInfinity(CompleteAge) ? 1f : EaseOut(Math.Clamp(CompleteAge / CountUpSeconds, 0f, 1f));

    /// <summary>Forgets the old scene's panels and finds the new one's.</summary>
    internal void SceneLoaded(Scene? scene)
    {
        _complete = null;
        _over = null;
        Dim = 0f;
        CompleteAge = float.PositiveInfinity;
        WallAge = float.PositiveInfinity;
        Multiplier = 0;
        _flakeCount = 0;
        if (scene is null)
        {
            return;
        }

        foreach (var o in scene.AllObjects())
        {
            _complete ??= o.GetComponent<LevelCompleteScreen>();
            _over ??= o.GetComponent<GameOverScreen>();
        }
    }

    internal void WallBroke() => WallAge = 0f;

    internal void Advance(float dt)
    {
        WallAge += dt;
        var completeOpen = _complete is { Object.ActiveInHierarchy: true };
        var open = completeOpen || _over is { Object.ActiveInHierarchy: true };
        Dim = open ? MathF.Min(1f, Dim + (dt / DimSeconds)) : 0f;
        Multiplier = BallCollectableControl.BonusActive && !completeOpen ? LevelControl.Multiplier : 0;
        if (!completeOpen)
        {
            CompleteAge = float.PositiveInfinity;
            _flakeCount = 0;
        }
        else if (float.IsPositiveInfinity(CompleteAge))
        {
            CompleteAge = 0f;
            Burst();
        }
        else
        {
            CompleteAge += dt;
        }

        var drag = MathF.Exp(-1.6f * dt);
        for (var i = 0; i < _flakeCount; i++)
        {
            ref var f = ref _flakes[i];
            f.Velocity = new Vector2(f.Velocity.X * drag, (f.Velocity.Y * drag) + (Gravity * dt));
            f.Position += f.Velocity * dt;
            f.Spin += f.SpinSpeed * dt;
        }
    }

    /// <summary>Two fountains from the bottom corners, thrown up and inwards, and a sprinkle from the top.</summary>
    private void Burst()
    {
        for (var i = 0; i < FlakeCount; i++)
        {
            var kind = i % 5;
            var left = kind < 2;
            Vector2 at, v;
            if (kind < 4)
            {
                // Up and in towards the middle of the window.
                at = new Vector2(left ? -0.02f : 1.02f, 1.02f);
                var inward = 0.3f + (0.7f * Noise());
                v = new Vector2(left ? inward : -inward, -(1.1f + (0.8f * Noise())));
            }
            else
            {
                at = new Vector2(Noise(), -0.05f - (0.3f * Noise()));
                v = new Vector2((Noise() - 0.5f) * 0.2f, 0.1f);
            }

            _flakes[i] = new Flake
            {
                Position = at,
                Velocity = v,
                Spin = Noise() * MathF.Tau,
                SpinSpeed = (Noise() - 0.5f) * 14f,
                Size = 0.6f + (0.6f * Noise()),
                Color = Hues[i % Hues.Length],
            };
        }

        _flakeCount = FlakeCount;
    }

    private static float EaseOut(float u) => 1f - ((1f - u) * (1f - u) * (1f - u));

    // Its own generator, as the rest of the flourishes: the game's random source must not move.
    private float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (1f / (1 << 24));
    }
}
