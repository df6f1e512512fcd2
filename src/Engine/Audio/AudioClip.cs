/*
 * Turns WAV or OGG Vorbis bytes into a clip whose rate, channel count and frame count come from
 * the headers, without decoding any sound. Loading from a path and building from 16-bit samples
 * both end in FromBytes, which picks a header reader by file type and builds the clip from its
 * result. The samples route first encodes a complete WAV in memory, so it passes the same checks
 * as a file. The clip keeps the encoded bytes beside the numbers read from them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// Sound data from a WAV or OGG (Vorbis) file: its format and length, read from the file's headers, and the file
/// bytes for a back end that plays them. Loading never needs a sound device.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Reached only through FromBytes, after a reader has rejected a rate or channel count of zero
    /// or below.
    /// </summary>
    private AudioClip(string name, string fileType, byte[] bytes, int sampleRate, int channels, long frames)
    {
        Name = name;
        FileType = fileType;
        Bytes = bytes;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
    }

    public string Name { get; }
    /// <summary>".wav" or ".ogg".</summary>
    public string FileType { get; }
    /// <summary>
    /// The same array that was passed to FromBytes, not a copy: changing it later changes the
    /// clip's data but not its Frames or Length.
    /// </summary>
    public byte[] Bytes { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public long Frames { get; }
    /// <summary>Seconds of sound.</summary>
    public float Length => SampleRate > 0 ? (float)(Frames / (double)SampleRate) : 0;

    /// <summary>Reads a ".wav" or ".ogg" file; a file that is neither, or is damaged, raises <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, Path.GetExtension(path));
    }

    /// <summary>
    /// The type needs its leading dot and may be in any case. It alone selects the reader, so WAV
    /// data passed as ".ogg" fails the OGG signature check.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] bytes, string fileType)
    {
        fileType = fileType.ToLowerInvariant();
        if (fileType == ".wav")
        {
            var (rate, ch, frames) = ReadWav(bytes, name);
            return new AudioClip(name, ".wav", bytes, rate, ch, frames);
        }
        if (fileType == ".ogg")
        {
            var (rate, ch, frames) = ReadOgg(bytes, name);
            return new AudioClip(name, ".ogg", bytes, rate, ch, frames);
        }
        throw new InvalidDataException($"{name}: '{fileType}' is not a sound file type (.wav or .ogg)");
    }

    /// <summary>A clip of 16-bit samples made in code (interleaved when <paramref name="channels"/> is 2).</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate, int channels = 1) =>
        FromBytes(name, WavFile.Encode(samples, sampleRate, channels), ".wav");

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header, skipping unknown ones, until it meets the
    /// sample data.
    /// </summary>
    private static (int Rate, int Channels, long Frames) ReadWav(byte[] b, string name)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException($"{name}: not a WAV file (no RIFF/WAVE header)");
        int pos = 12, rate = 0, ch = 0, bits = 0;
        long dataBytes = -1;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            // Read as unsigned into a long, so a size above int.MaxValue stays positive for the
            // comparisons below.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt " && pos + 24 <= b.Length)
            {
                ch = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                // A declared size larger than the rest of the file is cut to the bytes present.
                // The walk ends here, so a format chunk must come before the data or the check
                // below throws.
                dataBytes = Math.Min(size, b.Length - pos - 8);
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos);
        }
        if (ch <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException($"{name}: WAV file without a usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException($"{name}: WAV file without a data chunk");
        // Bytes divided by bytes per frame: 176400 bytes of 16-bit stereo are 176400 / 4 = 44100
        // frames. A partial last frame is dropped, and an empty data chunk gives 0.
        return (rate, ch, dataBytes / (ch * (bits / 8)));
    }

    private static (int Rate, int Channels, long Frames) ReadOgg(byte[] b, string name)
    {
        if (b.Length < 58 || Encoding.ASCII.GetString(b, 0, 4) != "OggS")
            throw new InvalidDataException($"{name}: not an OGG file");
        // First page: one segment table, then the Vorbis identification packet.
        int segments = b[26];
        // The page header is 27 bytes plus one byte per segment, so with one segment the packet
        // starts at byte 28.
        int packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || Encoding.ASCII.GetString(b, packet + 1, 6) != "vorbis")
            throw new InvalidDataException($"{name}: OGG file without a Vorbis stream");
        int ch = b[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        // The last page's granule position is the stream's length in samples per channel.
        long frames = 0;
        // Searches backwards so the first match is the one nearest the end; starting 27 bytes
        // before it leaves room for a whole page header.
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                break;
            }
        }
        // Unlike WAV, a stream with no frames is refused; this also catches a missing or negative
        // position.
        if (ch <= 0 || rate <= 0 || frames <= 0) throw new InvalidDataException($"{name}: OGG Vorbis file with a bad header");
        return (rate, ch, frames);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s, {SampleRate} Hz x{Channels})";
}

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static byte[] Encode(short[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }
}
