using System.Numerics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// The confetti a golden ring bursts: a shower of small coloured flakes that fly out, tumble and fall, and the
/// whole effect removes itself after <see cref="Life"/> seconds, since the ring that copies it never does.
/// </summary>
public class ConfettiBurst : Component
{
    private static readonly Color[] Hues =
    [
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFC83D"), Color.FromHex("#3DDC84"),
        Color.FromHex("#2F80ED"), Color.FromHex("#B15CFF"), Color.FromHex("#FF8FD1"),
    ];

    private static Mesh? s_flakeMesh;
    private static Material[]? s_flakeMaterials;

    public int Count = 36;
    public float Life = 1.2f;
    public float Speed = 5f;
    public float FlakeSize = 0.12f;
    public float Gravity = 9f;

    private Transform[] _flakes = [];
    private Vector3[] _velocities = [];
    private Quaternion[] _spins = [];

    /// <summary>Flakes of this burst, for checks.</summary>
    internal int FlakeCount => _flakes.Length;

    protected override void Created()
    {
        s_flakeMesh ??= Primitives.Quad();
        s_flakeMaterials ??= Array.ConvertAll(Hues, c => new Material("Confetti") { Color = c });

        var count = Math.Max(0, Count);
        _flakes = new Transform[count];
        _velocities = new Vector3[count];
        _spins = new Quaternion[count];
        var rng = Engine.Random;
        for (var i = 0; i < count; i++)
        {
            var flake = new SceneObject("Flake");
            flake.Transform.LocalScale = new Vector3(FlakeSize, FlakeSize, FlakeSize);
            flake.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 6.28f), rng.Range(0f, 6.28f), 0f);
            flake.AddComponent(new StaticMesh { Mesh = s_flakeMesh });
            flake.AddComponent(new ModelRenderer { SharedMaterial = s_flakeMaterials[i % s_flakeMaterials.Length] });
            Object.AddChild(flake);

            // Outward in every direction, biased up and towards the camera so the burst reads from behind.
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 1f), rng.Range(-1f, 0.3f));
            _velocities[i] = Vector3.Normalize(dir + new Vector3(0f, 0.5f, 0f)) * Speed * rng.Range(0.5f, 1f);
            _spins[i] = Quaternion.CreateFromYawPitchRoll(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), 0f);
            _flakes[i] = flake.Transform;
        }

        Destroy(Object, Life);
    }

    protected override void Frame()
    {
        var dt = Time.Delta;
        var drag = MathF.Max(0f, 1f - (2f * dt));
        for (var i = 0; i < _flakes.Length; i++)
        {
            _velocities[i] = (_velocities[i] * drag) - new Vector3(0f, Gravity * dt, 0f);
            var flake = _flakes[i];
            flake.LocalPosition += _velocities[i] * dt;
            flake.LocalRotation = _spins[i] * flake.LocalRotation;
        }
    }
}
