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
        /// Reads the record; stops at the first error, keeping what was read before it. The hash length is checked
        /// against the bytes left in the file before the text is read.
        /// </summary>
        public void Load(BinaryReader reader)
        {
            reader.ReadInt32();
            Version = reader.ReadInt32();
            reader.ReadInt32();
            reader.ReadInt32();
            HashCode = ReadCheckedString(reader);
            reader.ReadInt32();
            reader.ReadInt32();
        }

        /// <summary>The file's bytes for the given hash text.</summary>
        public byte[] ToBytes()
        {
            using var ms = new MemoryStream(FileSize);
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) Save(w);
            return ms.ToArray();
        }

        private static int Filler() => LumekGame.Utility.Utility.GetRandom(int.MaxValue);

        private static string ReadCheckedString(BinaryReader reader)
        {
            var stream = reader.BaseStream;
            int length = 0, shift = 0;
            while (true)
            {
                if (shift >= 35) throw new InvalidDataException("length prefix is longer than five bytes");
                byte b = reader.ReadByte();
                length |= (b & 0x7F) << shift;
                shift += 7;
                if ((b & 0x80) == 0) break;
            }
            if (length < 0 || length > stream.Length - stream.Position)
                throw new InvalidDataException($"hash length {length} exceeds the file");
            return Encoding.UTF8.GetString(reader.ReadBytes(length));
        }
    }
}
