using System.Numerics;
using Engine;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// A lane's endless strip of background tiles: tiles 4 wide at y -2.13, from 8 behind the lane camera to 8 ahead of
/// it, taken from the shared order of <see cref="BgController"/> and handed back to their pool once the camera is 8
/// past them.
/// </summary>
public sealed class Scroller : Component
{
    public const float Y = -2.13f;
    public const float W = 4f;
    public const float Reach = 8f;

    private SettingHolder? _lane;
    private BgController? _bg;
    private float _next = -W;
    private readonly List<(Node Tile, Node? Parent)> _placed = new();

    public IReadOnlyList<Node> Tiles => _placed.Select(p => p.Tile).ToList();

    protected override void OnStart()
    {
        _lane = SettingHolder.Of(Node);
        _bg = BgController.Instance;
        if (_lane?.Camera is null || _bg is null)
        {
            Log.Warn($"scroller '{Node.Name}' has {(_lane?.Camera is null ? "no lane camera" : "no tile controller")}; its lane shows no scenery");
            _lane = null;
            return;
        }
        Step();
    }

    protected override void LateUpdate()
    {
        if (_lane is not null) Step();
    }

    private void Step()
    {
        if (!_lane!.Camera.IsAlive() || !_bg.IsAlive()) return;
        float camX = _lane.Camera!.Node.Position.X;
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var (tile, parent) = _placed[i];
            if (!tile.IsAlive()) { _placed.RemoveAt(i); continue; }
            if (camX - tile.Position.X < Reach) continue;
            tile.SetActive(false);
            tile.SetParent(parent, keepWorldPose: true);
            _placed.RemoveAt(i);
        }
        while (camX + Reach >= _next)
        {
            var tile = _bg!.Next((int)_lane.ControllerType, Node);
            if (tile is null) return;
            var parent = tile.Parent;
            tile.SetParent(Node, keepWorldPose: true);
            var p = tile.Position;
            tile.Position = new Vector3(_next, Y, p.Z);
            var local = tile.LocalPosition;
            tile.LocalPosition = local with { Z = 0 };
            _placed.Add((tile, parent));
            _next += W;
        }
    }
}
