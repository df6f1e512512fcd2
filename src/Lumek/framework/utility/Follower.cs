using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.Core;
using R3;

namespace LumekGame.Utility;

/// <summary>
/// Moves its object after a source object, axis by axis, while the game is in play: it may copy the source's
/// coordinate, follow it only beyond where the follower started, keep the offset it had, and stop at a limit. A camera
/// follows the human this way; the versus lanes' cameras follow their own racers (Custom mode, one per lane).
/// </summary>
/// <remarks>
/// The source's position is sampled once a frame, after the frame's updates; the follower moves when it has changed
/// (and on the first sample), only while the play scene is in play.
/// </remarks>
public class Follower : Component
{
    public enum Mode { Player = 0, Custom = 1 }

    public enum Follow { None = 0, Free = 1, Plus = 2, Minus = 3, Offset = 4 }

    public enum Limit { None = 0, Value = 1, Target = 2 }

    /// <summary>How one axis follows, and where it stops.</summary>
    public sealed class AxisData
    {
        public Follow Follow;
        public Limit Limit;
        /// <summary>Zero or more: an upper bound; negative: a lower bound.</summary>
        public float LimitAmount;
        /// <summary>With <see cref="Limit.Target"/>, the bound is this object's coordinate, by the same rule.</summary>
        public Node? LimitTarget;
    }

    public const string PlayerTag = "Player";

    [Serialized] private Mode _Mode = Mode.Player;
    [Serialized] private Node? _Target = null;
    /// <summary>x, y and z in this order; at most three.</summary>
    [Serialized] private AxisData[] _Axis = Array.Empty<AxisData>();

    private Node? _source;
    private Vector3 _defaultPos, _offset, _last;
    private bool _playable, _sampled;

    /// <summary>The object followed (null until the first activation, or when none was found).</summary>
    public Node? Source => _source;
    public bool IsPlayable => _playable;

    /// <summary>Follows <paramref name="target"/> (Custom mode) with these axes; for code that builds a follower.</summary>
    public void Setup(Node target, params AxisData[] axes)
    {
        _Mode = Mode.Custom;
        _Target = target;
        _Axis = axes;
    }

    protected override void OnStart()
    {
        _defaultPos = Node.Position;
        _source = _Mode == Mode.Player ? Host.FindWithTag(PlayerTag) : _Target;
        if (_source is null)
        {
            Log.Warn($"follower '{Node.Name}' has nothing to follow ({(_Mode == Mode.Player ? "no object tagged Player" : "no target")})");
            return;
        }
        if (_Axis.Length > 3) Log.Warn($"follower '{Node.Name}' has {_Axis.Length} axes; only x, y and z are followed");
        Host.GetService<IPlayStatus>()?.Playing()?.Subscribe(this, static (p, self) => self._playable = p).AddTo(this);
        _offset = Node.Position - _source.Position;
    }

    protected override void LateUpdate()
    {
        if (_source is null) return;
        if (!_source.IsAlive())
        {
            _source = null;
            return;
        }
        var p = _source.Position;
        bool changed = !_sampled || p != _last;
        _sampled = true;
        _last = p;
        if (changed && _playable) Step(p);
    }

    private void Step(Vector3 p)
    {
        var pos = Node.Position;
        int n = Math.Min(_Axis.Length, 3);
        for (int i = 0; i < n; i++)
        {
            var a = _Axis[i];
            if (a is null) continue;
            float v = a.Follow switch
            {
                Follow.Free => p[i],
                Follow.Plus => MathF.Max(_defaultPos[i], p[i]),
                Follow.Minus => MathF.Min(_defaultPos[i], p[i]),
                Follow.Offset => p[i] + _offset[i],
                _ => pos[i],
            };
            float? bound = a.Limit switch
            {
                Limit.Value => a.LimitAmount,
                Limit.Target when a.LimitTarget is { } t && t.IsAlive() => t.Position[i],
                _ => null,
            };
            if (bound is { } l) v = l >= 0 ? MathF.Min(l, v) : MathF.Max(l, v);
            pos[i] = v;
        }
        Node.Position = pos;
    }
}
