using Engine;
using LumekGame.App.Manager;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>An effect zone: plays its effect once, when the first living actor walks in.</summary>
public sealed class Effect : ActionBase
{
    public EffectManager.EffectType _EffectType;
    /// <summary>Where the effect plays; the zone's own node when empty.</summary>
    public Node? _Target;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        _HitStream.Where(h => h.Prov is { IsAlive: true }).Take(1).Subscribe(_ =>
        {
            var at = _Target ?? Node;
            EffectManager.Instance?.Activate(_EffectType, at.Position, at.Rotation, null);
        }).AddTo(this);
    }
}
