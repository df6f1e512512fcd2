/*
 * Times text lookup, effect pooling and popup display against one headless host that Setup fills
 * with a small text table, a one-entry effect system and a single popup screen. The effect and
 * popup benchmarks each undo what they start, so every call begins from the same state. No frames
 * are stepped while measuring; Setup steps two beforehand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using LumekGame.Core;

namespace Lumek.Bench;

/// <summary>
/// The framework's hot calls: a text lookup with a placeholder and a nested key, firing a pooled effect and taking it
/// back, and opening and closing a popup (without its fade).
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private HeadlessHost _host = null!;
    private EffectSystem _effects = null!;
    private PopupSystem _popups = null!;
    private UIBase _screen = null!;

    public sealed class BenchScreen : UIBase { }

    private sealed class Effects : EffectSystem { }

    /// <summary>
    /// The text table below holds only keys ending in _en, so this must stay false for them to
    /// match.
    /// </summary>
    private sealed class English : ITextLanguage
    {
        public bool IsChinese => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.CreateScene("Bench", 0);
        _host.SetService<ITextLanguage>(new English());
        // Body refers to Hero, whose text refers to Who, which makes the two nested keys; {x} is
        // the placeholder for the number passed to Get.
        _host.CreateNode("Text").AddComponent(new TextData
        {
            _Json = """{ "Text": { "Body_en": "Guide {Hero} to stage {x}!\\nGo.", "Hero_en": "the little {Who}", "Who_en": "climber" } }""",
        });

        // The blueprint list is filled before the component joins its node, so the pool's
        // definition is already there when the component starts.
        var fx = new Effects();
        fx._Blueprints.Add(new EffectSystem.PoolData
        {
            Num = 4,
            Made = new Blueprint("Spark", () =>
            {
                var n = new Node("Spark");
                n.AddComponent<EffectParticle>();
                n.AddComponent(new ParticleSystem { PlayOnAwake = false, Looping = false, Duration = 0.2f });
                return n;
            }),
        });
        _effects = (EffectSystem)_host.CreateNode("Effects").AddComponent(fx);

        _popups = _host.CreateNode("Popups").AddComponent<PopupSystem>();
        // The node carries the class name because the benchmark asks for the popup by that same
        // string.
        var screen = new Node(nameof(BenchScreen));
        new Node("Root").SetParent(screen, false);
        _screen = screen.AddComponent<BenchScreen>();
        _host.Spawn(screen);
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "TextData.Get with a placeholder and two nested keys")]
    public string Text() => TextData.Get("Body", 12);

    [Benchmark(Description = "fire a pooled effect and take it back")]
    public void Effect()
    {
        // Index 0 is the only blueprint registered in Setup.
        var node = _effects.Activate(0, new Vector3(1, 2, 0), Quaternion.Identity, null)!;
        // Invoking the callback by hand ends the effect at once, without stepping frames through
        // its 0.2 duration, so repeated calls do not use up the pool of four.
        node.GetComponent<EffectBase>()!.OnFinished!.Invoke();
    }

    [Benchmark(Description = "show a popup by name and close it (no fade group)")]
    public void Popup()
    {
        _popups.Show(nameof(BenchScreen), null);
        _screen.Close();
    }
}
