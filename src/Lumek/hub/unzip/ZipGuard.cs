using System.IO.Compression;

namespace H5;

/// <summary>
/// What the hub accepts from a game's zip pack: entry names that stay inside the game's folder, no links, no
/// encryption, at most <see cref="MaxEntries"/> entries, <see cref="MaxEntryBytes"/> per file and
/// <see cref="MaxTotalBytes"/> in all (counted as the bytes come out, not as the archive claims), and every file's
/// CRC-32 as stored. An archive that breaks any rule is refused as a whole.
/// </summary>
public static class ZipGuard
{
    public const int MaxEntries = 2000;
    public const long MaxEntryBytes = 32L * 1024 * 1024;
    public const long MaxTotalBytes = 64L * 1024 * 1024;

    private const int UnixTypeMask = 0xF000;
    private const int UnixLink = 0xA000;
    private const int UnixFile = 0x8000;
    private const int UnixDirectory = 0x4000;

    /// <summary>
    /// The entry's path relative to the output folder ("/" between names, a trailing "/" for a folder), or null with
    /// a reason when it would land outside it or is not a plain file or folder.
    /// </summary>
    public static string? RelativePath(ZipArchiveEntry entry, out string reason)
    {
        reason = "";
        var name = entry.FullName;
        if (name.Length > 1024) { reason = "a name longer than 1024 characters"; return null; }
        if (name.Contains('\0') || name.Any(char.IsControl)) { reason = "a name with control characters"; return null; }
        // A name with "\" is written with "/" (an archive made on Windows), then judged like any other.
        name = name.Replace('\\', '/');
        if (name.StartsWith('/')) { reason = $"an absolute name \"{name}\""; return null; }
        if (name.Length >= 2 && name[1] == ':') { reason = $"a drive name \"{name}\""; return null; }
        var parts = name.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == "..") { reason = $"\"{name}\" climbs out of the folder"; return null; }
            if (p.Length == 0 && i != parts.Length - 1) { reason = $"an empty step in \"{name}\""; return null; }
            if (p == ".") { reason = $"a \".\" step in \"{name}\""; return null; }
        }
        if (entry.IsEncrypted) { reason = $"\"{name}\" is encrypted"; return null; }
        int type = (entry.ExternalAttributes >> 16) & UnixTypeMask;
        if (type == UnixLink) { reason = $"\"{name}\" is a symbolic link"; return null; }
        if (type != 0 && type != UnixFile && type != UnixDirectory) { reason = $"\"{name}\" is not a file or folder"; return null; }
        return name;
    }

    /// <summary>The CRC-32 (IEEE, as zip stores it) of data, continued from <paramref name="crc"/>.</summary>
    /// <remarks>Eight bytes a step through eight tables: about three times the speed of one table.</remarks>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Tables;
        crc = ~crc;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static readonly IReadOnlyList<uint> TableList = MakeTables();
    private static uint[] Tables => (uint[])TableList;

    private static uint[] MakeTables()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int k = 1; k < 8; k++)
            for (int n = 0; n < 256; n++)
                t[k * 256 + n] = (t[(k - 1) * 256 + n] >> 8) ^ t[t[(k - 1) * 256 + n] & 0xFF];
        return t;
    }
}
