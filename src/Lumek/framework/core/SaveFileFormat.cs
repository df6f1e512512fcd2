using System.Security.Cryptography;
using System.Text;

namespace LumekGame.Core;

/// <summary>
/// Byte formats of the two save files: the MS-NRBF stream that holds one string, its zero-padded buffer, the AES layer
/// and the SHA-256 hash text. Pure functions, so the format can be checked without a scene.
/// </summary>
public static class SaveFileFormat
{
    public const int InitialBufferSize = 256;
    public const int HashTextLength = 64;

    private const byte RecordSerializationHeader = 0x00;
    private const byte RecordBinaryObjectString = 0x06;
    private const byte RecordMessageEnd = 0x0B;

    /// <summary>
    /// The string as an MS-NRBF stream (header, one BinaryObjectString with id 1, MessageEnd) followed by zero bytes up
    /// to the smallest buffer of 256 x 2^k bytes that holds it.
    /// </summary>
    public static byte[] WriteRecordStream(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        int streamLength = 17 + 1 + 4 + SevenBitLength(utf8.Length) + utf8.Length + 1;
        var buffer = new byte[PaddedSize(streamLength)];
        var span = buffer.AsSpan();
        int p = 0;
        span[p++] = RecordSerializationHeader;
        p = PutInt32(span, p, 1);   // root id
        p = PutInt32(span, p, -1);  // header id
        p = PutInt32(span, p, 1);   // major version
        p = PutInt32(span, p, 0);   // minor version
        span[p++] = RecordBinaryObjectString;
        p = PutInt32(span, p, 1);   // object id
        uint len = (uint)utf8.Length;
        while (len >= 0x80) { span[p++] = (byte)(len | 0x80); len >>= 7; }
        span[p++] = (byte)len;
        utf8.CopyTo(span[p..]);
        p += utf8.Length;
        span[p] = RecordMessageEnd;
        return buffer;
    }

    /// <summary>Length of the record stream alone (without the zero tail) for a text.</summary>
    public static int RecordStreamLength(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        return 17 + 1 + 4 + SevenBitLength(n) + n + 1;
    }

    /// <summary>The smallest 256 x 2^k that holds <paramref name="length"/> bytes.</summary>
    public static int PaddedSize(int length)
    {
        int size = InitialBufferSize;
        while (size < length) size *= 2;
        return size;
    }

    /// <summary>
    /// Reads the root string of a record stream; bytes after MessageEnd are ignored. Every length is checked against the
    /// bytes that are there before anything is allocated.
    /// </summary>
    /// <exception cref="InvalidDataException">the stream is not a string record.</exception>
    public static string ReadRecordStream(ReadOnlySpan<byte> data)
    {
        int p = 0;
        if (data.Length < 17 || data[p++] != RecordSerializationHeader) throw new InvalidDataException("no serialization header");
        int rootId = GetInt32(data, ref p);
        GetInt32(data, ref p); // header id
        int major = GetInt32(data, ref p);
        GetInt32(data, ref p); // minor
        if (major != 1) throw new InvalidDataException($"unsupported record version {major}");
        if (p >= data.Length || data[p++] != RecordBinaryObjectString) throw new InvalidDataException("root object is not a string");
        int objectId = GetInt32(data, ref p);
        if (objectId != rootId) throw new InvalidDataException("root object id does not match the header");
        int length = Read7BitLength(data, ref p);
        if (length > data.Length - p - 1) throw new InvalidDataException($"string length {length} exceeds the record");
        var text = Encoding.UTF8.GetString(data.Slice(p, length));
        p += length;
        if (data[p] != RecordMessageEnd) throw new InvalidDataException("no message end after the root string");
        return text;
    }

    /// <summary>AES-128-CBC with zero padding; the input is already a whole number of blocks, so nothing is added.</summary>
    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.Zeros);
    }

    /// <summary>Decrypts the whole buffer and strips nothing: the result is as long as the input.</summary>
    /// <exception cref="CryptographicException">the length is not a multiple of 16.</exception>
    public static byte[] Decrypt(byte[] cipher, byte[] key, byte[] iv)
    {
        if (cipher.Length % 16 != 0) throw new CryptographicException($"cipher length {cipher.Length} is not a multiple of 16");
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.None);
    }

    /// <summary>SHA-256 of the bytes as 64 lower-case hexadecimal digits.</summary>
    public static string HashText(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>SHA-256 hash text of a whole stream; rewinds it before and after.</summary>
    public static string HashText(Stream stream)
    {
        stream.Position = 0;
        var text = Convert.ToHexStringLower(SHA256.HashData(stream));
        stream.Position = 0;
        return text;
    }

    /// <summary>Reads a 7-bit variable-length integer (at most five bytes) and checks it against the bytes left.</summary>
    public static int Read7BitLength(ReadOnlySpan<byte> data, ref int p)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (p >= data.Length) throw new InvalidDataException("length prefix runs past the end");
            byte b = data[p++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue || result > (uint)(data.Length - p))
                    throw new InvalidDataException($"length {result} exceeds the {data.Length - p} bytes left");
                return (int)result;
            }
        }
        throw new InvalidDataException("length prefix is longer than five bytes");
    }

    private static int SevenBitLength(int n)
    {
        int bytes = 1;
        uint v = (uint)n;
        while (v >= 0x80) { v >>= 7; bytes++; }
        return bytes;
    }

    private static int PutInt32(Span<byte> s, int p, int v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[p..], v);
        return p + 4;
    }

    private static int GetInt32(ReadOnlySpan<byte> s, ref int p)
    {
        if (p + 4 > s.Length) throw new InvalidDataException("record runs past the end");
        int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(s[p..]);
        p += 4;
        return v;
    }
}
