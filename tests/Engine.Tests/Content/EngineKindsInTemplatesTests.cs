/*
 * Checks that animation controllers, clips and sounds work as resources named by path from a
 * template. Each test writes a small assets folder, then instantiates the template, compiles it in
 * steps, or runs the content check over the folder. Text files go through the fixture's chained
 * writer, while the sound is binary and is written directly, with a small path helper creating its
 * folder first. The tests share the "Content" collection because the resource API and layer names
 * are process-wide state.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>Controllers, clips and sounds are resource kinds: templates name them by path and the content check reads them.</summary>
[Collection("Content")]
public class EngineKindsInTemplatesTests
{
    [Fact]
    public void A_template_names_a_controller_and_a_sound_by_path_and_both_load_and_run()
    {
        using var assets = new TempAssets().With("scenes/build.json", "[]")
            .With("resources/Anim/Clips/Swing.anim", """{ "length": 1, "loop": true, "properties": [ { "path": "", "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] } ] }""")
            .With("resources/Anim/Door.controller", """{ "parameters": [ { "name": "Action", "type": "trigger" } ], "states": [ { "name": "Open", "clip": "Anim/Clips/Swing" } ] }""")
            .With("resources/Door.json", """
                { "components": [ { "$type": "Animator", "Controller": "Anim/Door", "KeepStateOnDisable": true },
                                  { "$type": "AudioSource", "Clip": "Sound/Pop", "Loop": true } ] }
                """);
        // The fixture writes only text, so the WAV is saved by hand after the last cache clear;
        // that is harmless here because nothing has been loaded yet. Its 800 samples at 8000 Hz
        // last 0.1 s.
        File.WriteAllBytes(Path.Combine(assets.Root, "resources", "Sound", "Pop.wav").EnsureFolder(), WavFile.Encode(new short[800], 8000));
        var host = assets.Host;
        host.FrameSeconds = 0.125f;
        var door = Resources.Instantiate("Door");
        var anim = door.GetComponent<Animator>()!;
        Assert.True(anim.HasParameter("Action") && anim.KeepStateOnDisable);
        host.StepFrames(4);
        // Four frames of 0.125 s are half of the one-second clip, so the angle stands midway
        // between its keys 0 and 90, at 45.
        Assert.Equal(("Open", 0.5f), (anim.GetCurrentStateInfo().Name, anim.GetCurrentStateInfo().NormalizedTime));
        Assert.Equal(45f, door.LocalEulerAngles.Y, 3);
        Assert.Equal(0.1f, door.GetComponent<AudioSource>()!.Clip!.Length, 4);
        var problems = ContentCheck.CheckAll();
        // The joined list is the failure message, so a failing run shows the problems themselves
        // and not only their count.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Compiling_in_steps_loads_each_named_asset_in_a_step_of_its_own_before_the_template()
    {
        using var assets = new TempAssets().With("scenes/build.json", "[]")
            .With("resources/Anim/Clips/Swing.anim", """{ "length": 1, "loop": true, "properties": [ { "path": "", "property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]] } ] }""")
            .With("resources/Anim/Door.controller", """{ "states": [ { "name": "Open", "clip": "Anim/Clips/Swing" } ] }""")
            .With("resources/Door.json", """
                { "name": "Door", "components": [ { "$type": "Animator", "Controller": "Anim/Door" },
                                                  { "$type": "AudioSource", "Clip": "Sound/Pop" } ] }
                """);
        File.WriteAllBytes(Path.Combine(assets.Root, "resources", "Sound", "Pop.wav").EnsureFolder(), WavFile.Encode(new short[800], 8000));
        string Full(string p) => Path.Combine(assets.Root, "resources", p);

        var steps = Resources.CompileSteps("Door").ToList();
        // The clip gets no step of its own: the controller names it, and its file is read during
        // the controller's step, as the deletion below proves.
        Assert.Equal(new[] { "Anim/Door", "Sound/Pop", "Door" }, steps);
        // All three were read in those steps: the template builds without the disk.
        foreach (var f in new[] { "Anim/Door.controller", "Anim/Clips/Swing.anim", "Sound/Pop.wav", "Door.json" }) File.Delete(Full(f));
        var door = Resources.Instantiate("Door");
        Assert.NotNull(door.GetComponent<Animator>()!.Controller);
        Assert.NotNull(door.GetComponent<AudioSource>()!.Clip);
        // With everything compiled there is no work left, so the sequence is empty even though the
        // files are gone.
        Assert.Empty(Resources.CompileSteps("Door"));
    }

    [Fact]
    public void The_content_check_reports_a_broken_controller_with_its_file_and_place()
    {
        using var assets = new TempAssets().With("scenes/build.json", "[]")
            .With("resources/Anim/Bad.controller", """{ "states": [ { "name": "A", "clip": "Anim/Missing" } ] }""");
        var problems = ContentCheck.CheckAll();
        // Exactly one problem is expected, so a missing clip must not also be reported a second
        // time under another file.
        Assert.True(problems.Count == 1, string.Join("\n", problems));
        var p = problems[0];
        Assert.Contains("resources/Anim/Bad.controller", p);
        // The place is a JSON path to the clip member, not just to the state that holds it.
        Assert.Contains("$.states[0].clip", p);
    }
}

internal static class PathExtensions
{
    /// <summary>
    /// Creates the folder a file will stand in and returns the same path, so the call fits inside
    /// the argument of a write. An existing folder is left as it is.
    /// </summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
