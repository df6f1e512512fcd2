using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Tweens;
using LumekGame.App.Game;

namespace LumekGame.App.Presenter;

/// <summary>
/// One coin of a burst: pops out around where it was made, then flies into the counter's icon and disappears.
/// </summary>
public class CoinUnit : Component
{
    public const string TemplatePath = "UI/CoinUnit";
    public const float PopSec = 0.2f;
    public const float FlySec = 0.5f;

    /// <summary>Screen pixels per world unit of the spread: the counter's canvas is in pixels, the spread in world units.</summary>
    public const float SpreadUnitPixels = 2000f;

    private Coin? _coin;
    private float _delay;

    /// <summary>This coin's wait between its pop and its flight.</summary>
    public float FlightDelay => _delay;

    /// <summary>Starts a burst of <paramref name="count"/> coins at a world (screen) position; no counter, no coins.</summary>
    public static void Create(Vector2 position, int count)
    {
        var host = GameHost.CurrentOrNull;
        if (host is null || count <= 0) return;
        var counter = Coin.Find(null);
        if (counter is null)
        {
            Log.Warn("coin burst: no coin counter in the loaded scenes");
            return;
        }
        Template template;
        try { template = Resources.LoadTemplate(TemplatePath); }
        catch (Exception e) when (e is ContentException or FileNotFoundException)
        {
            Log.Error($"coin burst: cannot load \"{TemplatePath}\": {e.Message}");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var node = template.Instantiate(counter.Node);
            node.Position = new Vector3(position.X, position.Y, 0);
            var lp = node.LocalPosition;
            node.LocalPosition = lp with { Z = 0 };
        }
    }

    protected override void OnStart()
    {
        _coin = Node.GetComponentInParent<Coin>(includeInactive: true);
        var rng = Host.Random;
        var angle = rng.Range(0, 359) * MathF.PI / 180f;
        var dir = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        var spread = rng.Range(0.02f, 0.04f) * SpreadUnitPixels;
        _delay = rng.Range(0.1f, 0.5f);

        var scale = Node.LocalScale;
        Node.LocalScale = new Vector3(0.1f);
        Node.MoveTo(Node.Position + dir * spread, PopSec).SetLink(this);
        Node.ScaleTo(scale, PopSec).SetEase(Ease.OutBack, 2f).SetLink(this).OnComplete(() =>
        {
            var target = _coin is not null && _coin.IsAlive() ? _coin.IconPos : Node.Position;
            Node.MoveTo(target, FlySec).SetDelay(_delay).SetEase(Ease.OutCubic).SetLink(this)
                .OnComplete(() => EngineObject.Destroy(Node));
        });
    }
}
