namespace Ringrise.Game.Presentation;

/// <summary>The moments the game cues presentation effects for (see <see cref="Platform.Render.EffectCues"/>).</summary>
public static class EffectKind
{
    public const int RingPass = 1;
    public const int Pickup = 2;
    public const int WallBreak = 3;
}
