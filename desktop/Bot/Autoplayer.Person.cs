using Ringrise.Platform.Input;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Bot;

/// <summary>
/// Steering as a person does it: every so often the bot looks at a picture that is some frames old, picks a spot
/// to aim for (with an error), and drags its finger there no faster than a finger goes. It knows how far it has
/// dragged since that picture, as a player feels their own finger, so the delay costs it what it cannot see, not
/// its own hand.
/// </summary>
public sealed partial class Autoplayer
{
    /// <summary>The input axes keep the ball between the rails at x = ±2.</summary>
    private const float Rail = 2f;

    private float[] _recentDrag = [];
    private int _steerFrames;
    private float _pendingPixels;

    /// <summary>Each decision as it is made: for tests of the skill's limits.</summary>
    internal event Action<Decision>? Decided;

    /// <summary>Frames between two decisions.</summary>
    private int DecisionFrames => Math.Max(1, BotSkill.Frames(Skill.DecisionSeconds, GameTime.DeterministicDelta));

    private void StartScene()
    {
        if (_recentDrag.Length != _view.DelayFrames)
        {
            _recentDrag = new float[_view.DelayFrames];
        }

        Array.Clear(_recentDrag);
        _steerFrames = 0;
        _pendingPixels = 0;
    }

    private InputFrame SteerLikeAPerson()
    {
        var delta = _engine.Time.Delta;
        if (_steerFrames % DecisionFrames == 0)
        {
            Decide(delta);
        }

        var dragged = 0f;
        InputFrame result;
        if (!_down)
        {
            _pointer = new System.Numerics.Vector2(PointerHome, _pointer.Y);
            _down = true;
            result = Frame();
        }
        else
        {
            var cap = Skill.MaxDragPixelsPerSecond * delta;
            var pixels = Math.Clamp(_pendingPixels, -cap, cap);
            if (_pointer.X + pixels is < PointerMin or > PointerMax)
            {
                result = Release();
            }
            else
            {
                _pointer.X += pixels;
                _pendingPixels -= pixels;
                dragged = pixels * delta * 0.5f;
                result = Frame();
            }
        }

        if (_recentDrag.Length > 0)
        {
            _recentDrag[_steerFrames % _recentDrag.Length] = dragged;
        }

        _steerFrames++;
        return result;
    }

    private void Decide(float delta)
    {
        var seen = _view.Seen();
        var ignored = Skill.HazardMissChance > 0f && _rng.NextFloat() < Skill.HazardMissChance ? NearestHazardAhead(seen) : -1;
        var aim = ChooseLane(seen, ignored) + (Skill.AimSigma * Gaussian());

        // The picture is old, but the finger's own moves since then are known.
        var believed = Math.Clamp(seen.Player.X + DraggedSinceSeen(), -Rail, Rail);
        _pendingPixels = (aim - believed) / (delta * 0.5f);
        Decided?.Invoke(new Decision(_framesInScene, seen.Player, aim, ignored));
    }

    /// <summary>World units dragged in the frames since the picture in view was taken.</summary>
    private float DraggedSinceSeen()
    {
        var sum = 0f;
        var frames = Math.Min(_recentDrag.Length, _steerFrames);
        for (var k = 1; k <= frames; k++)
        {
            sum += _recentDrag[(_steerFrames - k) % _recentDrag.Length];
        }

        return sum;
    }

    private int NearestHazardAhead(DelayedView.Snapshot seen)
    {
        var best = -1;
        var bestDy = float.PositiveInfinity;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Kind != Kind.Hazard || !seen.Active[i])
            {
                continue;
            }

            var dy = seen.Positions[i].Y - seen.Player.Y;
            if (dy >= -0.3f && dy <= LookAhead && dy < bestDy)
            {
                bestDy = dy;
                best = i;
            }
        }

        return best;
    }

    /// <summary>One decision: the frame of the scene it was made in, the player as seen, the aim, the hazard left unseen (or −1).</summary>
    internal readonly record struct Decision(int Frame, System.Numerics.Vector3 SeenPlayer, float Aim, int IgnoredHazard);

    /// <summary>A standard normal draw from the bot's own source (Box–Muller).</summary>
    private float Gaussian()
    {
        var u1 = 1f - _rng.NextFloat();
        var u2 = _rng.NextFloat();
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }
}
