/*
 * Holds the synthesised sounds in the source assets to a list of needed names, one sample format,
 * a range of lengths and a limit on their total size.
 */
using Engine.Audio;
using Xunit;

namespace Lumek.Tests;

public class SoundFilesTests
{
    [Fact]
    public void The_synthesised_sounds_are_small_mono_clips_of_sensible_length()
    {
        var dir = Path.Combine(ContentFilesTests.SourceAssets(), "resources", "Sound");
        var files = Directory.GetFiles(dir, "*.wav");
        var names = files.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var needed in new[] { "decide", "cancel", "cut", "swipe", "land", "coin", "win", "fail", "pop", "click", "bgm_title", "bgm_stage" })
            Assert.Contains(needed, names);
        // Goes over the files found, not the needed names, so an extra clip must meet the format
        // and length too.
        foreach (var f in files)
        {
            var clip = AudioClip.Load(f);
            Assert.Equal((22050, 1), (clip.SampleRate, clip.Channels));
            Assert.True(clip.Length is > 0.03f and <= 30f, clip.ToString());
        }
        Assert.True(files.Sum(f => new FileInfo(f).Length) < 3 * 1024 * 1024);
    }
}
