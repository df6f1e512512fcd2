using Engine;
using LumekGame.App.Game.Collision;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Something water puts out (a fire): a hit carrying the Water attribute switches its colliders off and plays "Off".</summary>
public class WaterReceiver : Component, IHit
{
    public const string OffTrigger = "Off";

    /// <summary>It has been put out.</summary>
    public bool IsOff { get; private set; }

    public void OnHit(HitParam param)
    {
        if (!AttrUtil.Check(param.Attr, AttrUtil.Get(Attr.Water))) return;
        IsOff = true;
        foreach (var c in GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true)) c.Enabled = false;
        GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true)?.SetTrigger(OffTrigger);
    }
}
