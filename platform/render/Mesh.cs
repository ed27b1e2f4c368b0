using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>
/// Triangle mesh data shared by every renderer that uses it: positions, normals, triangles and four
/// texture-coordinate channels. A channel holds two or three floats per vertex; channel 3 carries the smoothed
/// normals that outlines grow along.
/// </summary>
public sealed class Mesh : IAsset
{
    /// <summary>Number of texture-coordinate channels a mesh has.</summary>
    public const int ChannelCount = 4;

    private readonly float[]?[] _channels = new float[ChannelCount][];
    private readonly int[] _channelDimensions = new int[ChannelCount];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows on every change, so a renderer knows when to upload the mesh again.</summary>
    public int Version { get; private set; }

    public int VertexCount => _positions.Length;

    /// <summary>Vertex positions in the mesh's own space. Setting them drops normals and channels of another length.</summary>
    public Vector3[] Positions
    {
        get => _positions;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _positions = value;
            if (_normals.Length != value.Length)
            {
                _normals = [];
            }

            for (var c = 0; c < ChannelCount; c++)
            {
                if (_channels[c] is { } data && data.Length != value.Length * _channelDimensions[c])
                {
                    _channels[c] = null;
                    _channelDimensions[c] = 0;
                }
            }

            foreach (var i in _triangles)
            {
                if ((uint)i >= (uint)value.Length)
                {
                    _triangles = [];
                    break;
                }
            }

            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _normals = value;
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, wound so that (b − a) × (c − a) points out of the front face.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException($"Mesh '{Name}': {value.Length} indices is not a whole number of triangles.", nameof(value));
            }

            foreach (var i in value)
            {
                if ((uint)i >= (uint)_positions.Length)
                {
                    throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {_positions.Length} vertices.", nameof(value));
                }
            }

            _triangles = value;
            Version++;
        }
    }

    /// <summary>Floats per vertex in a channel: 0 when empty, else 2 or 3.</summary>
    public int ChannelDimension(int channel) => _channelDimensions[CheckChannel(channel)];

    /// <summary>The raw floats of a channel (dimension × vertex count of them), or null when empty.</summary>
    public ReadOnlySpan<float> Channel(int channel) => _channels[CheckChannel(channel)];

    /// <summary>Replaces a channel with two floats per vertex.</summary>
    public void SetChannel(int channel, ReadOnlySpan<Vector2> values)
    {
        var data = new float[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            data[2 * i] = values[i].X;
            data[(2 * i) + 1] = values[i].Y;
        }

        Store(channel, data, 2);
    }

    /// <summary>Replaces a channel with three floats per vertex.</summary>
    public void SetChannel(int channel, ReadOnlySpan<Vector3> values)
    {
        var data = new float[values.Length * 3];
        for (var i = 0; i < values.Length; i++)
        {
            data[3 * i] = values[i].X;
            data[(3 * i) + 1] = values[i].Y;
            data[(3 * i) + 2] = values[i].Z;
        }

        Store(channel, data, 3);
    }

    /// <summary>A channel read as three floats per vertex (a two-float channel gets z = 0); empty when unset.</summary>
    public Vector3[] ChannelAsVectors(int channel)
    {
        var dim = ChannelDimension(channel);
        if (dim == 0)
        {
            return [];
        }

        var data = _channels[channel]!;
        var result = new Vector3[data.Length / dim];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Vector3(data[i * dim], data[(i * dim) + 1], dim == 3 ? data[(i * dim) + 2] : 0f);
        }

        return result;
    }

    /// <summary>Sets normals to the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_positions.Length];
        for (var t = 0; t < _triangles.Length; t += 3)
        {
            var a = _positions[_triangles[t]];
            var b = _positions[_triangles[t + 1]];
            var c = _positions[_triangles[t + 2]];

            var n = Vector3.Cross(b - a, c - a);
            normals[_triangles[t]] += n;
            normals[_triangles[t + 1]] += n;
            normals[_triangles[t + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : new Vector3(0, 1, 0);
        }

        Normals = normals;
    }

    private static int CheckChannel(int channel) =>
        (uint)channel < ChannelCount ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "Channels are 0 … 3.");

    private void Store(int channel, float[] data, int dimension)
    {
        CheckChannel(channel);
        _channels[channel] = data;
        _channelDimensions[channel] = data.Length == 0 ? 0 : dimension;
        Version++;
    }
}
