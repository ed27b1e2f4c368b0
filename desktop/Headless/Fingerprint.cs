using System.Globalization;
using System.Numerics;

namespace Ringrise.Desktop.Headless;

/// <summary>A running 64-bit FNV-1a hash of values fed to it bit for bit, and how many things were fed.</summary>
public struct Fingerprint
{
    private const ulong Prime = 0x100000001B3UL;

    public Fingerprint()
    {
    }

    public ulong Hash { get; private set; } = 0xCBF29CE484222325UL;

    /// <summary>How many things were noted (see <see cref="Note"/>): calls, objects.</summary>
    public int Count { get; private set; }

    /// <summary>Counts one more thing; its values are mixed in by the <c>Mix</c> calls that follow.</summary>
    public void Note() => Count++;

    public void Mix(uint value)
    {
        var h = Hash;
        for (var i = 0; i < 4; i++)
        {
            h = (h ^ ((value >> (8 * i)) & 0xFF)) * Prime;
        }

        Hash = h;
    }

    public void Mix(bool value) => Mix(value ? 1u : 0u);

    public void Mix(float value) => Mix(BitConverter.SingleToUInt32Bits(value));

    public void Mix(Vector3 v)
    {
        Mix(v.X);
        Mix(v.Y);
        Mix(v.Z);
    }

    public void Mix(Quaternion q)
    {
        Mix(q.X);
        Mix(q.Y);
        Mix(q.Z);
        Mix(q.W);
    }

    public void Mix(string text)
    {
        Mix((uint)text.Length);
        foreach (var c in text)
        {
            Mix(c);
        }
    }

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Count}:{Hash:x16}");
}
