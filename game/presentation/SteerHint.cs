using Ringrise.Game.Run;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Presentation;

/// <summary>
/// A nudge to steer: from the launching press until the player's first drag, and again whenever the ball has gained
/// no height for <see cref="StuckSeconds"/> (4 s) during the climb, the text label on this object asks the player
/// to drag, pulsing gently, until the next drag. It writes only its
/// own label, never the run state, and its object stays active and in place, so traces and replays are the same
/// with it or without it.
/// </summary>
public sealed class SteerHint : Component
{
    /// <summary>How long the ball must gain no height before the hint shows.</summary>
    public float StuckSeconds = 4f;

    /// <summary>Height the ball must gain to count as climbing.</summary>
    private const float Climb = 0.05f;

    public const string HintText = "\u2190  DRAG TO STEER  \u2192";

    /// <summary>The player's ball, whose height is watched.</summary>
    public SceneObject? Player;

    public Color Tint = Color.FromHex("#FF8A00");

    /// <summary>The colour the hint breathes towards and back.</summary>
    public Color Glow = Color.FromHex("#FFC266");

    private TextLabel? _label;
    private float _best = float.NegativeInfinity;
    private float _stuck;
    private float _lastPointerX = float.NaN;
    private double _shownAt;
    private bool _draggedOnce;

    /// <summary>Whether the hint is showing.</summary>
    public bool Showing { get; private set; }

    /// <summary>How many times the hint has come up.</summary>
    public int Shown { get; private set; }

    protected override void Created()
    {
        _label = Object.GetComponent<TextLabel>();
        Hide();
    }

    protected override void Frame()
    {
        if (_label is null || Player is null)
        {
            return;
        }

        var input = Engine.Input;
        var dragged = input.PointerHeld && !input.PointerPressed && input.PointerPosition.X != _lastPointerX;
        _lastPointerX = input.PointerHeld || input.PointerPressed ? input.PointerPosition.X : float.NaN;
        var climbing = PlayerMove.FirstClick == 1 && !PlayerMove.GameFinished && !PlayerMove.GameOver && !PlayerMove.LevelComplete;
        // A drag answers the hint: it goes, and the wait starts over.
        if (dragged)
        {
            _draggedOnce = true;
        }

        if (!climbing || (dragged && Showing))
        {
            _stuck = 0f;
            _best = Player.Transform.Position.Y;
            Hide();
            return;
        }

        var y = Player.Transform.Position.Y;
        if (y > _best + Climb)
        {
            _best = y;
            _stuck = 0f;
        }
        else
        {
            _stuck += Engine.Time.Delta;
        }

        if (!Showing && (_stuck >= StuckSeconds || !_draggedOnce))
        {
            Showing = true;
            Shown++;
            _shownAt = Engine.Time.ScaledTime;
            _label.Text = HintText;
        }

        if (Showing)
        {
            // Fades in over a third of a second, then breathes in colour: its letters stay solid on their plate.
            var t = (float)(Engine.Time.ScaledTime - _shownAt);
            var u = 0.5f - (0.5f * MathF.Cos(t * 5f));
            var c = new Color(Tint.R + ((Glow.R - Tint.R) * u), Tint.G + ((Glow.G - Tint.G) * u), Tint.B + ((Glow.B - Tint.B) * u));
            _label.Color = c with { A = MathF.Min(1f, t * 3f) };
        }
    }

    private void Hide()
    {
        Showing = false;
        if (_label is not null)
        {
            _label.Text = "";
        }
    }
}
