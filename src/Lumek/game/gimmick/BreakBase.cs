using Engine;
using Engine.Content;
using Engine.Rendering;
using LumekGame.App.Game.Collision;
using LumekGame.App.Game.Shell;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// Something an explosion breaks (hits without the Explosion attribute leave it whole). Breakables under one group
/// root break together: a blast on any of them is a break event for every one.
/// </summary>
public class BreakBase : Component, IHit
{
    /// <summary>Speed of the break effect's particles along the blast.</summary>
    public const float EffectSpeed = 5f;

    [Serialized] protected Template? _BlueprintEffect = null;
    /// <summary>The root of the group that breaks together; alone when empty.</summary>
    [Serialized] protected Node? _GroupRoot = null;

    protected readonly Subject<HitParam> _BreakStream = new();

    protected override void OnCreate() => _BreakStream.AddTo(this);

    public virtual void OnHit(HitParam hit)
    {
        if (!AttrUtil.Check(hit.Attr, AttrUtil.Get(Attr.Explosion))) return;
        // Hazards reuse their record; a break acts a frame later, on a copy.
        var copy = new HitParam { Type = hit.Type, Attr = hit.Attr, Power = hit.Power, DamageTrans = hit.DamageTrans, PowerOnMafiaRate = hit.PowerOnMafiaRate };
        _BreakStream.OnNext(copy);
        if (_GroupRoot is null || !_GroupRoot.IsAlive()) return;
        foreach (var other in _GroupRoot.GetComponentsInChildren<BreakBase>())
            if (!ReferenceEquals(other, this)) other._BreakStream.OnNext(copy);
    }

    /// <summary>
    /// Makes <paramref name="template"/> at <paramref name="at"/>, turned as this breakable's first child, with its
    /// particles carried along the blast's push (still when the hit has none).
    /// </summary>
    protected Node? CreateEffect(Template? template, Node at, HitParam hit)
    {
        if (template is null) return null;
        var turn = Node.ChildCount > 0 ? Node.GetChild(0).Rotation : Node.Rotation;
        var effect = ShellSpawn.At(template, Node, at.Position, turn);
        if (effect?.GetComponent<ParticleSystem>() is { } ps)
            ps.VelocityOverLifetime = MathUtil.SafeNormalize(hit.Power) * EffectSpeed;
        return effect;
    }

    /// <summary>The first break event, one frame later, bound to this breakable.</summary>
    protected Observable<HitParam> FirstBreak() => _BreakStream.Take(1).DelayFrame(1, Host.Streams.Update);
}
