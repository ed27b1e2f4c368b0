using System.Numerics;
using Ringrise.Platform.Render;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Scenery of the drawing's own beside the track, which a wide window shows and a tall one hardly does: islands
/// on a ground far below the track with a plateau and a few small things on each, and clouds between. Each
/// layout (told apart by its sky) gets its own colours and its own kind of things: trees, crystals or houses. It is laid out
/// in tiles along the course from a hash of the tile, so it stays put as the camera climbs, and it is not part
/// of the scene at all.
/// </summary>
internal sealed partial class WorldRenderer
{
    private const float SceneryTile = 5f;
    private const float GroundZ = 7f;

    private static readonly Mesh SceneryRound = Primitives.Sphere();
    private static readonly Mesh SceneryBox = Primitives.Cube();
    private static readonly Mesh SceneryGem = Primitives.Gem();

    /// <summary>Adds the scenery for a view at <paramref name="eye"/> to the opaque batches.</summary>
    private void GatherScenery(Vector3 eye, bool plain, Frustum view, bool cull)
    {
        if (float.IsNaN(_shadowPlane))
        {
            return;
        }

        var round = _meshes.Get(SceneryRound);
        var box = _meshes.Get(SceneryBox);
        var gem = _meshes.Get(SceneryGem);
        if (round is null || box is null || gem is null)
        {
            return;
        }

        var (hue, _, _) = ThemeColors.ToHsv(_skyTop);
        var (hueLow, _, _) = ThemeColors.ToHsv(_skyBottom);
        var style = (int)(Hash((uint)(_skyTop.GetHashCode() ^ (_skyBottom.GetHashCode() * 31))) % 3);
        var land = ThemeColors.FromHsv(hueLow + 0.08f, 0.42f, 0.80f);
        var landDeep = ThemeColors.FromHsv(hueLow + 0.05f, 0.50f, 0.62f);
        var thing = ThemeColors.FromHsv(hue + 0.5f, 0.62f, 0.90f);
        var cloud = new GameColor(1f, 1f, 1f);
        var first = (int)MathF.Floor((eye.Y - 14f) / SceneryTile);
        var last = (int)MathF.Ceiling((eye.Y + 70f) / SceneryTile);
        for (var k = first; k <= last; k++)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var h = Hash((uint)((k * 2) + (side > 0 ? 1 : 0)) + 0x9E37u);
                var y = (k * SceneryTile) + (Unit(h, 0) * SceneryTile);

                // An island on the ground, and its thing standing up from it towards the track.
                var ix = side * (6.5f + (Unit(h, 1) * 9f));
                var size = 2.2f + (Unit(h, 2) * 3.2f);
                Add(round, Matrix4x4.CreateScale(size, size * 0.8f, 1.6f) * Matrix4x4.CreateTranslation(ix, y, GroundZ), Unit(h, 3) > 0.5f ? land : landDeep);
                // A plateau on it, and a few small things on that, low so the view's slant does not tip them over.
                Add(round, Matrix4x4.CreateScale(size * 0.62f, size * 0.5f, 0.9f) * Matrix4x4.CreateTranslation(ix + (side * size * 0.08f), y + (size * 0.08f), GroundZ - 0.9f), land with { R = MathF.Min(1f, land.R * 1.08f), G = MathF.Min(1f, land.G * 1.08f), B = MathF.Min(1f, land.B * 1.08f) });
                for (var n = 0; n < 3; n++)
                {
                    var a = (Unit(h, 10 + n) * MathF.Tau) + n;
                    var r = size * 0.28f * Unit(h, 20 + n);
                    var at = new Vector3(ix + (MathF.Cos(a) * r), y + (MathF.Sin(a) * r * 0.8f), GroundZ - 1.6f);
                    var small = 0.35f + (0.3f * Unit(h, 30 + n));
                    switch (style)
                    {
                        case 0:
                            Add(round, Matrix4x4.CreateScale(small * 1.3f, small * 1.3f, small) * Matrix4x4.CreateTranslation(at), ThemeColors.FromHsv(0.31f + (0.05f * Unit(h, 40 + n)), 0.6f, 0.62f));
                            break;
                        case 1:
                            Add(gem, Matrix4x4.CreateScale(small, small * 1.4f, small * 0.8f) * Matrix4x4.CreateTranslation(at), thing);
                            break;
                        default:
                            Add(box, Matrix4x4.CreateScale(small * 1.4f, small, small * 0.7f) * Matrix4x4.CreateTranslation(at), n == 0 ? thing : cloud);
                            break;
                    }
                }

                // A cloud now and then, between the track and the ground.
                if (Unit(h, 6) > 0.45f)
                {
                    var cx = side * (4.2f + (Unit(h, 7) * 7f));
                    var cy = y + (SceneryTile * 0.5f);
                    var w = 1.4f + (Unit(h, 8) * 1.6f);
                    Add(round, Matrix4x4.CreateScale(w, w * 0.55f, 0.6f) * Matrix4x4.CreateTranslation(cx, cy, 3.2f), cloud);
                    Add(round, Matrix4x4.CreateScale(w * 0.6f, w * 0.45f, 0.5f) * Matrix4x4.CreateTranslation(cx + (w * 0.45f), cy + (w * 0.15f), 3.1f), cloud);
                }
            }
        }

        void Add(GpuMesh mesh, in Matrix4x4 toWorld, GameColor color)
        {
            if (mesh.BoundsRadius < 0)
            {
                Bound(mesh, ReferenceEquals(mesh, round) ? SceneryRound : ReferenceEquals(mesh, box) ? SceneryBox : SceneryGem);
            }

            var scale = MathF.Max(toWorld.M11, MathF.Max(toWorld.M22, toWorld.M33)) * 1.8f;
            if (cull && !view.MaySee(Vector3.Transform(mesh.BoundsCenter, toWorld), mesh.BoundsRadius * scale))
            {
                return;
            }

            _opaque.Add(new BatchKey(mesh, _lit, 0, 0), plain ? RaylibConvert.PackInstance(toWorld, color) : RaylibConvert.PackUnmirrored(toWorld, color));
        }
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static float Unit(uint h, int n) => (Hash(h + ((uint)n * 0x632BE5ABu)) >> 8) * (1f / (1 << 24));
}
