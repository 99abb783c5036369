/*
 * Encodes a clip's float samples as a complete 16-bit WAV file in one native block. Encode writes
 * the header and then the samples, and the same block serves both uses: Data and Size give the
 * whole file, Pcm the bare samples. The block stays at one address until Dispose frees it, so
 * whatever reads from it must be finished by then.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Rumbo.Engine.Audio;

namespace Rumbo.Engine.Raylib.Audio;

/// <summary>
/// A clip as 16-bit PCM in native memory: raw samples for a sound, or a whole WAV file for a music stream,
/// which reads from this memory for as long as it lives.
/// </summary>
internal sealed unsafe class WavImage : IDisposable
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
    /// </summary>
    private const int HEADER_SIZE = 44;

    private WavImage(byte* data, int size, int pcmOffset)
    {
        Data = data;
        Size = size;
        PcmOffset = pcmOffset;
    }

    public byte* Data { get; private set; }

    public int Size { get; }

    /// <summary>Where the samples start (after the WAV header).</summary>
    public int PcmOffset { get; }

    public short* Pcm => (short*)(Data + PcmOffset);

    public static WavImage Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcmBytes = samples.Length * sizeof(short);
        var size = HEADER_SIZE + pcmBytes;
        // This memory is not zeroed, so the code below has to fill all of the header and samples.
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        var header = new Span<byte>(data, HEADER_SIZE);
        var channels = (short)clip.Channels;
        var blockAlign = (short)(channels * sizeof(short));
        "RIFF"u8.CopyTo(header);
        // Leaves out the first 8 bytes: 100 samples make 200 bytes of data, a size of 244 and 236
        // here.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], size - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], pcmBytes);

        var pcm = (short*)(data + HEADER_SIZE);
        for (var i = 0; i < samples.Length; i++)
        {
            // Full scale is 32767, so 0.5 becomes 16384, and 1.5 is clamped to 32767 instead of
            // wrapping to a negative value.
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return new WavImage(data, size, HEADER_SIZE);
    }

    public void Dispose()
    {
        if (Data != null)
        {
            NativeMemory.Free(Data);
            // Cleared so that a second call does not free the block twice.
            Data = null;
        }
    }
}
