using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using R3;
using HitParam = LumekGame.App.Game.Collision.HitParam;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// An enemy's damage: hits carrying an attribute it resists leave it whole; when it dies its body stops where it
/// is and it moves to "IgnoreHuman" (the human walks through what is left). A blast throws the ragdoll through the
/// actor's own push of the freed bones: each bone gets it once.
/// </summary>
public class Damager : Actor.Damager
{
    /// <summary>Hits whose attribute shares a bit with these are ignored whole.</summary>
    [Serialized] protected Attr[] _ResistanceAttrs = System.Array.Empty<Attr>();

    public IReadOnlyList<Attr> ResistanceAttrs => _ResistanceAttrs;

    protected override bool IsValidDamage(HitParam param) =>
        _ResistanceAttrs.Length == 0 || !AttrUtil.Check(param.Attr, AttrUtil.Get(_ResistanceAttrs));

    protected override void OnCreate()
    {
        base.OnCreate();
        _Prov.OnStatusObservable.Where(s => s == Status.Dead).Subscribe(_ =>
        {
            LeaveRemains();
            RagdollSelf.IgnoreEachOther(_RagdollColls);
        }).AddTo(this);
    }
}
