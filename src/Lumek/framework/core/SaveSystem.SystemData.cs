using System.Text;

namespace LumekGame.Core;

public abstract partial class SaveSystem
{
    /// <summary>Empty base of the application record that <see cref="SaveSystem"/> writes.</summary>
    public class SaveDataBase { }

    /// <summary>
    /// The record of "system.bin": 89 bytes, little-endian: filler, version 1, two fillers, the hash text of game.bin
    /// with its 7-bit length prefix, two fillers. The fillers are drawn afresh on every write.
    /// </summary>
    public sealed class SystemData
    {
        public const int VersionCode = 1;
        public const int FileSize = 89;

        public int Version = 1;
        public string? HashCode;

        /// <summary>True once system.bin has been written by this process.</summary>
        public bool IsLoaded { get; set; }

        /// <summary>Writes the record in field order.</summary>
        public void Save(BinaryWriter writer)
        {
            writer.Write(Filler());
            writer.Write(VersionCode);
            writer.Write(Filler());
            writer.Write(Filler());
            writer.Write(HashCode ?? "");
            writer.Write(Filler());
            writer.Write(Filler());
        }

        /// <summary>
        /// Reads the record strictly: the file is exactly 89 bytes, the version is 1 and the hash is 64 lower-case
        /// hexadecimal digits with its one-byte length prefix; anything else is damage. Nothing is set unless it all reads.
        /// </summary>
        /// <exception cref="InvalidDataException">the bytes are not a system record.</exception>
        /// <exception cref="EndOfStreamException">the stream ends early.</exception>
        public void Load(BinaryReader reader)
        {
            var stream = reader.BaseStream;
            if (stream.CanSeek && stream.Length - stream.Position != FileSize)
                throw new InvalidDataException($"{stream.Length - stream.Position} bytes, not {FileSize}");
            var bytes = reader.ReadBytes(FileSize);
            if (bytes.Length != FileSize) throw new EndOfStreamException($"{bytes.Length} bytes, not {FileSize}");
            var read = Parse(bytes);
            Version = read.Version;
            HashCode = read.HashCode;
        }

        /// <summary>The record of a whole system.bin, read strictly (see <see cref="Load"/>).</summary>
        /// <exception cref="InvalidDataException">the bytes are not a system record.</exception>
        public static SystemData Parse(ReadOnlySpan<byte> file)
        {
            if (file.Length != FileSize) throw new InvalidDataException($"{file.Length} bytes, not {FileSize}");
            int version = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
            if (version != VersionCode) throw new InvalidDataException($"version {version}, not {VersionCode}");
            if (file[16] != SaveFileFormat.HashTextLength)
                throw new InvalidDataException($"a hash length of {file[16]}, not {SaveFileFormat.HashTextLength}");
            var hash = file.Slice(17, SaveFileFormat.HashTextLength);
            foreach (var b in hash)
                if (b is not ((>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f')))
                    throw new InvalidDataException("the hash is not lower-case hexadecimal");
            return new SystemData { Version = version, HashCode = Encoding.ASCII.GetString(hash) };
        }

        /// <summary>The file's bytes for the given hash text.</summary>
        public byte[] ToBytes()
        {
            using var ms = new MemoryStream(FileSize);
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) Save(w);
            return ms.ToArray();
        }

        private static int Filler() => LumekGame.Utility.Utility.GetRandom(int.MaxValue);
    }
}
