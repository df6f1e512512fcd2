/*
 * Runs a timed playlist on one component. Build makes the scene and label, OnStart loads each clip
 * into its own source and starts the title music, and Update advances _index each time the _next
 * countdown runs out. Once the effects are used up, one further step swaps the music.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.UI;

namespace Lumek.Desktop;

/// <summary>
/// Plays every shipped sound effect in turn over the title music, then switches to the stage music, and shows what
/// plays; a way to hear the sounds in the window (--demo audio).
/// </summary>
internal sealed class AudioDemo : Component
{
    private static readonly string[] Effects =
        { "decide", "cancel", "click", "swipe", "cut", "land", "coin", "pop", "jump", "hit", "explode", "win", "fail" };

    /// <summary>
    /// Filled in the order of Effects, which _index follows. Separate sources mean that starting
    /// one effect does not replace another's clip.
    /// </summary>
    private readonly List<AudioSource> _effects = new();
    private AudioSource _music = null!;
    private Text _label = null!;
    /// <summary>
    /// Seconds until the next step: 0.5 before the first effect, then 0.9 between steps.
    /// </summary>
    private float _next = 0.5f;
    private int _index;

    public static void Build(GameHost host)
    {
        host.SetActiveScene(host.CreateScene("AudioDemo", 0));
        var canvas = Ui.CreateCanvas(host, "AudioDemo");
        Ui.AddImage(canvas.Node, "Backdrop", new Color(0.12f, 0.14f, 0.2f)).Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 1136));
        var label = Ui.AddText(canvas.Node, "Playing", "", 34, Color.White);
        label.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var demo = host.CreateNode("AudioDemo").AddComponent<AudioDemo>();
        // Show writes to this label, so it has to be set before the first step in Update.
        demo._label = label;
    }

    protected override void OnStart()
    {
        foreach (var name in Effects)
        {
            var s = Node.AddComponent<AudioSource>();
            s.Clip = Resources.Load<AudioClip>("Sound/" + name);
            _effects.Add(s);
        }
        _music = Node.AddComponent<AudioSource>();
        _music.Clip = Resources.Load<AudioClip>("Sound/bgm_title");
        _music.Loop = true;
        _music.Volume = 0.6f;
        _music.Play();
        Log.Info($"audio demo: {AudioSystem.Of(Host).Backend.Name} back end");
    }

    protected override void Update()
    {
        _next -= Host.Time.DeltaTime;
        if (_next > 0) return;
        _next = 0.9f;
        // With 13 effects, indexes 0 to 12 play them and 13 switches the music. That step leaves
        // _index at 14, so later steps match neither branch.
        if (_index < _effects.Count)
        {
            var s = _effects[_index++];
            s.Play();
            Show($"{s.Clip!.Name}  ({s.Clip.Length:0.00} s)");
        }
        else if (_index++ == _effects.Count)
        {
            // The same source is reused, so the stage music keeps the loop flag and the 0.6
            // volume.
            _music.Clip = Resources.Load<AudioClip>("Sound/bgm_stage");
            _music.Play();
            Show("bgm_stage (loop)");
        }
    }

    /// <summary>
    /// Reads the music clip's name as it is now, so call it after changing the clip.
    /// </summary>
    private void Show(string what)
    {
        _label.Value = $"Sound\n\n{what}\n\nmusic: {_music.Clip!.Name}\nback end: {AudioSystem.Of(Host).Backend.Name}";
        Log.Info($"audio demo: playing {what}");
    }
}
