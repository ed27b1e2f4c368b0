using Ringrise.Game.Presentation;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Balls;

/// <summary>A pickup: hides itself when the player touches it. The runner raises the count on its own side.</summary>
public sealed class CollectBallCollision : Component
{
    protected override void TriggerEntered(Collider other)
    {
        if (other.Object.Tag == "Player")
        {
            Feedback.Cue(Engine, EffectKind.Pickup, Object);
            Object.SetActive(false);
        }
    }
}
