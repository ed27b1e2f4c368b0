using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// A breakable wall: every <see cref="explode"/> costs one point of strength, bursts a 4 × 4 × 4 block of
/// physics cubes in the wall's colour and pushes every body nearby; the hit that uses the strength up breaks it.
/// </summary>
public class Explosion : Component
{
    /// <summary>Seconds a piece lives before it is removed.</summary>
    internal const float PieceLife = 3f;

    // Every piece of every wall draws the same unit cube; only its scale differs.
    private static Mesh? s_cubeMesh;

    // The push query runs on the main thread only, one wall at a time, so one list serves every wall. Room for
    // every piece of a full bonus phase (70 hits of 64) and the train, so it never grows at the peak.
    private static readonly List<Collider> s_inRange = new(4608);

    public float cubeSize = 0.2f;
    public int cubesInRow = 4;
    private float cubesPivotDistance;
    private Vector3 cubesPivot;
    public float explosionForce = 50f;
    public float explosionRadius = 4f;
    public float explosionUpward = 0.4f;
    public int WallStrength = 0;
    private int lastExplosion;

    // The material the last burst's pieces share. Nothing ever changes a piece's colour after it is made, so
    // pieces of the same colour can share one material instead of each owning an identical copy.
    private Material? _pieceMaterial;

    internal static Mesh CubeMesh => s_cubeMesh ??= Primitives.Cube();

    // Pieces come from the engine's pool for this function: a hit reuses the pieces of hits more than 3 s old
    // (also from earlier runs) instead of allocating 64 objects. The material given here only holds the renderer's
    // place; every burst sets its own.
    private static readonly Func<SceneObject> MakePiece = static () =>
    {
        var piece = new SceneObject("Piece");
        piece.AddComponent(new StaticMesh { Mesh = CubeMesh });
        piece.AddComponent(new ModelRenderer { SharedMaterial = PlaceholderMaterial });
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<RigidBody>();
        return piece;
    };

    private static readonly Material PlaceholderMaterial = new("Piece");

    /// <summary>1 once the wall has broken.</summary>
    internal int LastExplosion => lastExplosion;

    protected override void Created()
    {
        cubesInRow = 4;
        cubesPivotDistance = cubeSize * cubesInRow * 0.5f;
        cubesPivot = new Vector3(cubesPivotDistance, cubesPivotDistance, cubesPivotDistance);
        lastExplosion = 0;

        // Made while the layout is placed, so that the wall's first hit, in the middle of the bonus, makes nothing.
        _pieceMaterial = PieceMaterial();
    }

    /// <summary>One hit on the wall.</summary>
    public void explode()
    {
        WallStrength = unchecked(WallStrength - 1);
        if (WallStrength <= 0)
        {
            lastExplosion = 1;
            LevelControl.BonusCompletePos += 6;
            BallCollectableControl.BallHit += 1;
            LevelControl.Multiplier += 1;
            Feedback.Cue(Engine, EffectKind.WallBreak, Object);
            Object.SetActive(false);
        }

        for (var x = 0; x < cubesInRow; x++)
        {
            for (var y = 0; y < cubesInRow; y++)
            {
                for (var z = 0; z < cubesInRow; z++)
                {
                    createPiece(x, y, z);
                }
            }
        }

        var center = Transform.Position;
        Engine.Physics.OverlapSphere(center, explosionRadius, s_inRange);
        foreach (var collider in s_inRange)
        {
            collider.AttachedBody?.AddExplosionForce(explosionForce, center, explosionRadius, explosionUpward);
        }

        s_inRange.Clear();
    }

    private Material? PieceMaterial() =>
        Object.GetComponent<Renderer>()?.SharedMaterial?.Color is { } color ? new Material("Piece") { Color = color } : null;

    private void createPiece(int x, int y, int z)
    {
        if (Object.GetComponent<Renderer>()?.SharedMaterial?.Color is not { } color)
        {
            // The wall has nothing to take the colour from: no piece can be made (the scene must give it a renderer).
            return;
        }

        if (_pieceMaterial is null || _pieceMaterial.Color != color)
        {
            _pieceMaterial = PieceMaterial();
        }

        var piece = Engine.Pool(MakePiece).Take();
        piece.Transform.LocalPosition = Transform.Position + (cubeSize * new Vector3(x, y, z)) - cubesPivot;
        piece.Transform.LocalScale = new Vector3(cubeSize, cubeSize, cubeSize);
        piece.GetComponent<ModelRenderer>()!.SharedMaterial = _pieceMaterial;
        piece.GetComponent<RigidBody>()!.Mass = cubeSize;
        Engine.Add(piece);
        Destroy(piece, PieceLife);
    }
}
