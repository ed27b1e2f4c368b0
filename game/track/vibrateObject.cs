using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Game.Track;

/// <summary>Jitters its object with smooth noise, within about 0.1 units of its parent, while the boost lasts.</summary>
public class vibrateObject : Component
{
    protected override void Frame()
    {
        if (PlayerMove.v_speed <= 0f)
        {
            return;
        }

        var t = 5f * (float)Time.ScaledTime;
        Transform.LocalPosition = new Vector3(0.1f * Perlin.Noise(t, 1f), 0.1f * Perlin.Noise(t, 2f), 0.1f * Perlin.Noise(t, 3f));
    }
}
