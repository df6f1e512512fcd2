using Engine;
using Engine.Content;
using LumekGame.App.Game.Collision;
using R3;
using PhysCollider = Engine.Physics.Collider;

namespace LumekGame.App.Game.Gimmick;

/// <summary>
/// A steel jaw trap: the hazard beside it on its object snaps the jaws shut (their colliders become solid), and its
/// killing hazard kills once. A caught enemy or animal drops through the opened trap; a caught human stays held.
/// </summary>
public class SteelTrap : Component
{
    [Serialized] protected Dead? _Dead = null;
    [Serialized] protected List<PhysCollider> _MeshColliders = new();

    public bool IsClosed { get; private set; }

    protected override void OnStart()
    {
        foreach (var c in _MeshColliders) if (c.IsAlive()) c.Enabled = false;
        if (GetComponent<Attacker>() is { } trigger)
            trigger.OnHitObservable().Take(1).Subscribe(this, static (_, self) => self.Close()).AddTo(this);
        _Dead?.OnHitObservable().Subscribe(this, static (c, self) => self.Caught(c)).AddTo(this);
    }

    private void Close()
    {
        IsClosed = true;
        foreach (var c in _MeshColliders) if (c.IsAlive()) c.Enabled = true;
    }

    private void Caught(PhysCollider other)
    {
        if (Attacker.FindProvider(other.Node) is { IsHuman: false })
            foreach (var c in GetComponentsInChildren<PhysCollider>(includeInactive: true)) c.Enabled = false;
        if (_Dead is { } d && d.IsAlive()) d.Node.SetActive(false);
    }
}
