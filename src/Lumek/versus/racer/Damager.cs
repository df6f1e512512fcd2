using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game.Collision;
using R3;

namespace LumekGame.App.Game.Actor.Multiple;

/// <summary>
/// A racer's damage receiver: it dies as the human does (ragdoll, head-shot, blast, burn), but its main body stops
/// where it fell, a blast throws the ragdoll up, a burn darkens copies of its materials, and 2 s after each death it
/// is set to Respawn, which puts the ragdoll back under the animation and its own look back on.
/// </summary>
public class Damager : Actor.Damager
{
    /// <summary>Seconds of game time from a death to the respawn.</summary>
    public const float RespawnSec = 2f;
    /// <summary>The upward push every ragdoll bone gets from a deadly blast (one physics step's force).</summary>
    public static readonly Vector3 BlastLift = new(0, 200, 0);

    private readonly List<Renderer> _renderer = new();
    private readonly List<Material[]> _matDefault = new();
    private readonly List<Material[]> _matBurn = new();

    /// <summary>The burn copies (per renderer), made at the first death by burning; empty before.</summary>
    public IReadOnlyList<Material[]> BurnMaterials => _matBurn;
    public IReadOnlyList<Renderer> BurnRenderers => _renderer;

    // The lift below is the ragdoll's only push from a blast: every bone is pushed once.
    protected override bool IsCarryBlast => false;

    protected override void OnCreate()
    {
        var prov = GetComponent<Actor.Provider>() ?? throw new InvalidOperationException($"{Node.Name}: a damager needs a Provider on its node");
        var dead = prov.OnStatusObservable.Where(s => s == Status.Dead);

        // Before the base's burn, so that its burnt look goes onto these copies and the racer's own materials stay.
        dead.Where(_ => _DamageType == DamageType.Burn).Subscribe(_ => WearBurnCopies()).AddTo(this);

        base.OnCreate();

        dead.Subscribe(_ => { if (_Prov.Rigid is { } rb) rb.IsKinematic = true; }).AddTo(this);
        dead.Where(_ => _DamageType == DamageType.Explosion).Subscribe(_ => PushRagdoll(BlastLift, ForceMode.Force)).AddTo(this);
        dead.Subscribe(_ => Host.Timers.After(RespawnSec, () => _Prov.SetStatus(Status.Respawn)).AddTo(this)).AddTo(this);

        var respawn = _Prov.OnStatusObservable.Where(s => s == Status.Respawn);
        respawn.Subscribe(_ =>
        {
            _DamageType = DamageType.Contact;
            _DamageForce = Vector3.Zero;
            _DamageTrans = null;
            foreach (var rb in _RagdollRigids) if (rb.IsAlive()) rb.IsKinematic = true;
            foreach (var c in _RagdollColls) if (c.IsAlive()) c.Enabled = false;
        }).AddTo(this);
        respawn.Where(_ => _matBurn.Count > 0).Subscribe(_ =>
        {
            for (int i = 0; i < _renderer.Count; i++)
                if (_renderer[i].IsAlive()) _renderer[i].SharedMaterials = _matDefault[i];
        }).AddTo(this);
    }

    private void WearBurnCopies()
    {
        if (_matBurn.Count == 0)
        {
            _renderer.AddRange(GetComponentsInChildren<Renderer>());
            foreach (var r in _renderer)
            {
                var own = r.SharedMaterials;
                _matDefault.Add(own);
                _matBurn.Add(own.Select(m => new Material(m)).ToArray());
            }
        }
        for (int i = 0; i < _renderer.Count; i++)
            if (_renderer[i].IsAlive()) _renderer[i].SharedMaterials = _matBurn[i];
    }
}
