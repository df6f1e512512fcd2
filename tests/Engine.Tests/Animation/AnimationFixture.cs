/*
 * Gives an animation test a private folder of JSON controllers and clips, and a headless host that
 * reads from it. A test writes its files with File or Standard, puts animators on nodes of Host
 * and steps frames; Dispose then closes the host and removes the folder.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A temporary resources folder with controller and clip files, and a host stepping 1/8 s frames.</summary>
internal sealed class AnimationFixture : IDisposable
{
    /// <summary>
    /// The new Guid keeps fixtures apart, so tests running side by side never write into each
    /// other's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), $"lumek-anim-{Guid.NewGuid():N}");
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so sums of frames can be compared
    /// without a tolerance.
    /// </summary>
    public readonly HeadlessHost Host = new() { FrameSeconds = 0.125f };

    public AnimationFixture()
    {
        Directory.CreateDirectory(Root);
        Assets.ResourceRoot = Root;
    }

    public AnimationAssets Assets => AnimationAssets.Of(Host);

    /// <summary>
    /// Writes one file under Root, making its subfolders and replacing a file of the same path;
    /// returns the fixture so that calls chain.
    /// </summary>
    public AnimationFixture File(string path, string json)
    {
        var f = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        // The full name is needed: inside this class, File alone means the method.
        System.IO.File.WriteAllText(f, json);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be removed because of an I/O error stays in the temp directory
        // instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>A door-and-character controller used by several tests.</summary>
    public AnimationFixture Standard()
    {
        // The tests' expected numbers are worked out from these lengths, keys and thresholds, so a
        // change here moves them.
        File("Anim/Clips/Idle.anim", """{ "length": 1, "loop": true, "bones": [ { "path": "Arm", "position": [[0, 0, 0, 0], [1, 0, 0, 0]] } ] }""");
        File("Anim/Clips/Walk.anim", """
            { "length": 1, "loop": true,
              "bones": [ { "path": "Arm", "position": [[0, 0, 0, 0], [0.5, 0, 2, 0], [1, 0, 0, 0]], "rotation": [[0, 0, 0, 0], [1, 0, 90, 0]] } ],
              "events": [ { "time": 0.5, "function": "SendEvent", "int": 1 } ] }
            """);
        File("Anim/Clips/Open.anim", """
            { "length": 0.5, "loop": false,
              "properties": [ { "path": "Door", "property": "localEulerAngles.y", "keys": [[0, 0], [0.5, 90]] },
                              { "path": "", "property": "AnimTestButton.Scale", "keys": [[0, 1, 0, 0], [0.25, 1.5, 0, 0], [0.5, 1, 0, 0]] } ] }
            """);
        // The path is Hang, Fall, Land, Walk: by trigger, by the clip's end, then by a bool with a
        // 0.5 s fade. Caught equal to 2 leads back to Hang from any state.
        File("Anim/Human.controller", """
            {
              "parameters": [
                { "name": "Release", "type": "trigger" },
                { "name": "Grounded", "type": "bool" },
                { "name": "MoveSpeed", "type": "float", "default": 0 },
                { "name": "Caught", "type": "int", "default": 0 }
              ],
              "defaultState": "Hang",
              "observable": true,
              "states": [
                { "name": "Hang", "clip": "Anim/Clips/Idle", "tag": "Idle",
                  "transitions": [ { "to": "Fall", "conditions": [ { "parameter": "Release", "mode": "if" } ] } ] },
                { "name": "Fall", "clip": "Anim/Clips/Open", "tag": "Air",
                  "transitions": [ { "to": "Land", "exitTime": 1 } ] },
                { "name": "Land", "clip": "Anim/Clips/Idle", "tag": "Ground",
                  "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Grounded", "mode": "if" } ], "duration": 0.5 } ] },
                { "name": "Walk", "clip": "Anim/Clips/Walk", "tag": "Move" }
              ],
              "anyState": [ { "to": "Hang", "conditions": [ { "parameter": "Caught", "mode": "equals", "threshold": 2 } ] } ]
            }
            """);
        return this;
    }
}
