using System.Buffers.Binary;

namespace Ringrise.Desktop.Audio;

/// <summary>Mono 16-bit PCM: the sound device's format and the WAV files `ringrise sounds` writes.</summary>
internal static class WavFile
{
    /// <summary>A sample in −1 … 1 as a signed 16-bit value (clamped, so nothing wraps round).</summary>
    public static short ToPcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * short.MaxValue), short.MinValue, short.MaxValue);

    /// <summary>A whole RIFF/WAVE file of one channel of 16-bit samples.</summary>
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        const int header = 44;
        var data = samples.Length * sizeof(short);
        var bytes = new byte[header + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], header - 8 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(header + (i * sizeof(short)))..], ToPcm16(samples[i]));
        }

        return bytes;
    }
}
