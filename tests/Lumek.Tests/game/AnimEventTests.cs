/*
 * Checks that events written in an animation clip reach AnimEvent and SePlayer when they sit on
 * the animator's node. The constructor writes a one-second looping clip and its controller to a
 * temporary folder and points the animation assets there. Body then builds a node that plays them,
 * and each test steps the host past the event times. Dispose shuts the host down before deleting
 * the folder.
 */
using Engine;
using Engine.Animation;
using LumekGame.App.Game.Enemy;
using LumekGame.Core;
using R3;
using Xunit;
using Animator = Engine.Animation.Animator;

namespace Lumek.Tests.Game;

/// <summary>Clip events reach code through the components on the animator's node: the strike relay and the sound player.</summary>
public sealed class AnimEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives each one its own folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"lumek-animevent-{Guid.NewGuid():N}");
    /// <summary>
    /// An eighth of a second is exact in binary, so eight steps make exactly one loop and the
    /// events at 0.25, 0.5 and 0.75 fall on steps 2, 4 and 6.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.125f };

    public AnimEventTests()
    {
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Directory.CreateDirectory(Path.Combine(_root, "Anim", "Clips"));
        AnimationAssets.Of(_host).ResourceRoot = _root;
        File.WriteAllText(Path.Combine(_root, "Anim", "Clips", "Strike.anim"), """
            { "length": 1, "loop": true,
              "events": [ { "time": 0.25, "function": "SendEvent", "int": 0 },
                          { "time": 0.5, "function": "PlaySe", "string": "Sound/explode" },
                          { "time": 0.75, "function": "SendEvent", "int": 1 } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "Anim", "Strike.controller"), """
            { "defaultState": "Strike", "states": [ { "name": "Strike", "clip": "Anim/Clips/Strike" } ] }
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        // A file still in use must not turn a passed test into a failure, so the folder may be
        // left behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (AnimEvent Relay, SePlayer Se) Body()
    {
        var node = _host.CreateNode("Body");
        var relay = node.AddComponent<AnimEvent>();
        var se = node.AddComponent<SePlayer>();
        node.AddComponent<Animator>().ControllerPath = "Anim/Strike";
        return (relay, se);
    }

    [Fact]
    public void Events_before_anyone_listens_are_dropped_and_later_ones_arrive_as_their_types_in_clip_order()
    {
        var (relay, _) = Body();
        _host.StepFrames(8);   // one loop nobody listens to
        var seen = new List<AnimEvent.EventType>();
        relay.OnEvent().Subscribe(seen.Add);
        _host.StepFrames(8);
        // The clip's integers 0 and 1 arrive as Attack and AttackEnd. Two entries, not four, show
        // that the first loop was not replayed to the late subscriber.
        Assert.Equal(new[] { AnimEvent.EventType.Attack, AnimEvent.EventType.AttackEnd }, seen);
        Assert.Same(relay.OnEvent(), relay.OnEvent());
    }

    [Fact]
    public void A_clip_event_plays_its_named_sound_on_the_animator_node()
    {
        var (_, se) = Body();
        _host.StepFrames(5);   // 0.625 s: past the sound's event once
        Assert.Equal(1, se.PlayCount);
        Assert.Equal(Engine.Audio.AudioSystem.LoadClip("Sound/explode"), se.LastClip);
    }
}
