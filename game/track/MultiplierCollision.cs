/*
 * Draws a wall's ball amount once at creation, writes it on the label, and applies it when the
 * player's collider enters. Contact breaks and hides the wall first, then changes the shared ball
 * count one ball at a time, calling the ball control after each change. The signed amount feeds
 * the label and the plus loop, while a minus wall counts its loop with a positive copy.
 */
using System.Globalization;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Track;

/// <summary>
/// A labelled wall that adds (plus wall) or takes out (minus wall) 5 … 25 balls, drawn at random when it is made,
/// when the player runs through it; it shatters and vanishes on that contact. Only in play from level 4 on.
/// </summary>
public class MultiplierCollision : Component
{
    public Explosion? Explosion;
    public SceneObject? Player;
    public BallCollectableControl? BallCollectableControl;
    public SoundSource? SplatSFX;
    private int amount;
    private int MultiAmount;
    public bool minus;
    private int MinusAmount;
    public SceneObject? BoxText;
    private int RandomMulti;

    /// <summary>The signed amount on the label.</summary>
    internal int Amount => MultiAmount;

    protected override void Created()
    {
        if (LevelControl.Level <= 3)
        {
            Object.SetActive(false);
        }

        RandomMulti = Engine.Random.Range(0, 5);
        if (!minus)
        {
            // A draw of 2 gives 5 * (2 + 1) = 15, shown as "+15"; on a minus wall it gives -15 for
            // the label and 15 for the loop.
            MultiAmount = 5 * (RandomMulti + 1);
        }
        else
        {
            MultiAmount = -5 * (RandomMulti + 1);
            MinusAmount = 5 * (RandomMulti + 1);
        }

        if (!ShowAmount())
        {
            // Without a label no refresh is scheduled, but the amount is already set, so contact
            // still applies it.
            return;
        }

        CallLater(nameof(levelstart), 0.1f);
    }

    protected override void TriggerEntered(Collider other)
    {
        if (other.Object.Tag != "Player" || (PlayerMove.LevelComplete && PlayerMove.GameOver))
        {
            return;
        }

        if (Explosion is null)
        {
            return;
        }

        Explosion.explode();
        // Hides the wall even if the explosion leaves it with strength.
        Object.SetActive(false);
        if (SplatSFX is null || BallCollectableControl is null)
        {
            return;
        }

        SplatSFX.Play();
        if (minus)
        {
            for (amount = 0; amount < MinusAmount; amount++)
            {
                DeSpawn();
            }
        }
        else
        {
            for (amount = 0; amount < MultiAmount; amount++)
            {
                Spawn();
            }
        }
    }

    // Refreshes the label once the layout is in place.
    private void levelstart()
    {
        ShowAmount();
        if (minus)
        {
            MinusAmount = -MultiAmount;
        }
    }

    private void Spawn()
    {
        BallCollectableControl.BallCollected += 1;
        BallCollectableControl!.CheckBallCollected();
    }

    private void DeSpawn()
    {
        // Keeps the count from going below zero: with 7 balls and a -15 wall, seven passes remove
        // a ball and the other eight do nothing.
        if (BallCollectableControl.BallCollected > 0)
        {
            BallCollectableControl.BallCollected -= 1;
            BallCollectableControl!.RemoveBallCollectedMM();
        }
    }

    private bool ShowAmount()
    {
        if (BoxText?.GetComponent<TextLabel3D>() is not { } label)
        {
            return false;
        }

        var number = MultiAmount.ToString(CultureInfo.InvariantCulture);
        // A negative number brings its own sign, so only the plus is added.
        label.Text = minus ? number : "+" + number;
        return true;
    }
}
