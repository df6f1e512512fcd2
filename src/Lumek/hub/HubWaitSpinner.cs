using System.Numerics;
using Engine;
using Engine.UI;

namespace H5;

/// <summary>
/// A small ring of dots over the start-up screen while start-up waits for the hub's catalogue (a slow pack server),
/// so the screen is never a still black one. It shows only after a quarter of a second, only outside the game's
/// and the hub's own scenes, and goes when the catalogue is built.
/// </summary>
public sealed class HubWaitSpinner : Component
{
    private const int Dots = 8;
    private const float ShowAfter = 0.25f;

    private readonly List<Image> _dots = new();
    private Node? _ring;
    private double _since;

    /// <summary>Puts the spinner on a canvas of its own that outlives scene loads.</summary>
    public static HubWaitSpinner Show(GameHost host)
    {
        var canvas = Ui.CreateCanvas(host, "HubWait", sortOrder: 900, scene: host.PersistentScene);
        return canvas.Node.AddComponent<HubWaitSpinner>();
    }

    protected override void OnCreate()
    {
        _since = Host.Time.RealtimeSinceStartup;
        _ring = Ui.Child(Node, "Ring");
        _ring.Rect().Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(80, 80));
        for (int i = 0; i < Dots; i++)
        {
            float a = i * MathF.Tau / Dots;
            var dot = Ui.AddImage(_ring, "Dot" + i, new Color(1f, 1f, 1f, 1f), cornerRadius: 7);
            dot.RaycastTarget = false;
            dot.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Sin(a), MathF.Cos(a)) * 30, new Vector2(14, 14), new Vector2(0.5f, 0.5f));
            _dots.Add(dot);
        }
        _ring.SetActive(false);
    }

    protected override void Update()
    {
        if (MiniGameController.IsCatalogueBuilt)
        {
            EngineObject.Destroy(Node);
            return;
        }
        double waited = Host.Time.RealtimeSinceStartup - _since;
        bool show = waited >= ShowAfter && !MiniGameController.IsInMasterOrMainScene;
        if (_ring!.ActiveSelf != show) _ring.SetActive(show);
        if (!show) return;
        // One bright dot goes round once a second; the ones behind it fade.
        float head = (float)(waited % 1.0) * Dots;
        for (int i = 0; i < Dots; i++)
        {
            float behind = ((head - i) % Dots + Dots) % Dots;
            _dots[i].Alpha = 0.25f + 0.75f * MathF.Max(0, 1 - behind / (Dots - 1));
        }
    }
}
