using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using H5;

namespace Lumek.Bench;

/// <summary>
/// The hub's unpacking: a 4 MiB game pack of 40 files unpacked whole (staged, every name checked, CRC-32 of every
/// file), and the CRC-32 alone over 4 MiB. The time-sliced unzip spends at most about 20 ms of a frame on this work,
/// so the pack's time here over 20 ms is about the frames it takes.
/// </summary>
[MemoryDiagnoser]
public class HubBenchmarks
{
    private string _dir = "";
    private byte[] _pack = Array.Empty<byte>();
    private byte[] _data = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lumek-bench-hub-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var random = new Random(1);
        _data = new byte[4 * 1024 * 1024];
        // Half noise, half text-like runs: a pack's mix of pictures and scripts.
        random.NextBytes(_data.AsSpan(0, _data.Length / 2));
        for (int i = _data.Length / 2; i < _data.Length; i++) _data[i] = (byte)"function draw(ctx) { return 1; }\n"[i % 33];
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            for (int f = 0; f < 40; f++)
            {
                using var s = zip.CreateEntry($"game/part{f:00}.bin").Open();
                s.Write(_data, f * (_data.Length / 40), _data.Length / 40);
            }
        _pack = ms.ToArray();
    }

    [Benchmark]
    public bool UnzipPack() => UnZipUtil.UnzipFile(_pack, Path.Combine(_dir, "game"));

    [Benchmark]
    public uint Crc32() => ZipGuard.Crc32(0, _data);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}
