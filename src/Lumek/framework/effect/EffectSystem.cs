using System.Numerics;
using Engine;
using Engine.Rendering;

namespace LumekGame.Core;

/// <summary>Base of pooled particle effects: it finishes, and goes back to its pool, when all its particles have died.</summary>
public class EffectBase : Component
{
    public Action? OnFinished;
    protected List<ParticleSystem> _Particles = new();

    protected override void OnCreate()
    {
        _Particles = Node.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        // A fresh copy waits inactive in its pool.
        Node.SetActive(false);
    }

    protected override void Update()
    {
        foreach (var p in _Particles)
            if (EngineObjectExtensions.IsAlive(p) && p.IsAlive(withChildren: true)) return;
        Finish();
    }

    /// <summary>Ends the effect now, its particles or not: it goes back to its pool (out of sight when it has none).</summary>
    public void Finish()
    {
        var done = OnFinished;
        done?.Invoke();
        if (Node.ActiveSelf) Node.SetActive(false);
    }
}

/// <summary>An effect that plays all its particle systems whenever it is enabled.</summary>
public class EffectParticle : EffectBase
{
    protected override void OnEnable()
    {
        foreach (var p in _Particles)
            if (EngineObjectExtensions.IsAlive(p)) p.Play(withChildren: false);
    }
}

/// <summary>The pool of one effect type.</summary>
public sealed class EffectPool : Pool<EffectBase>
{
    public EffectPool(Node parent, Blueprint blueprint) : base(parent, blueprint) { }
}

/// <summary>The particle effects of a scene: one pool per effect type, preloaded when the system is created.</summary>
public class EffectSystem : Singleton<EffectSystem>
{
    public sealed class PoolData
    {
        public Engine.Content.Template? Blueprint;
        /// <summary>A template built in code; used when no content template is given.</summary>
        public Blueprint? Made;
        public int Num = 1;

        public Blueprint? Resolve() => Made ?? (Blueprint is null ? null : Core.Blueprint.Of(Blueprint));
    }

    public List<PoolData> _Blueprints = new();
    protected readonly List<EffectPool> _Pooler = new();

    public IReadOnlyList<EffectPool> Pools => _Pooler;

    protected override void OnCreate()
    {
        for (int i = 0; i < _Blueprints.Count; i++)
        {
            var b = _Blueprints[i].Resolve() ?? throw new InvalidOperationException($"{GetType().Name}: effect {i} has no template");
            var pool = new EffectPool(Node, b);
            pool.Preload(_Blueprints[i].Num);
            _Pooler.Add(pool);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var p in _Pooler) p.Dispose();
        _Pooler.Clear();
    }

    /// <summary>A pooled effect of <paramref name="type"/> at a world pose, under <paramref name="parent"/> when given; null for an unknown type.</summary>
    public Node? Activate(int type, Vector3 wpos, Quaternion rot, Node? parent)
    {
        if (type < 0 || type >= _Pooler.Count) return null;
        var pool = _Pooler[type];
        var effect = pool.Rent();
        if (effect is null) return null;
        var node = effect.Node;
        node.Position = wpos;
        node.Rotation = rot;
        if (parent is not null) node.SetParent(parent, keepWorldPose: true);
        effect.OnFinished = () =>
        {
            effect.OnFinished = null;
            if (!effect.IsAlive() || !this.IsAlive()) return;
            node.SetParent(Node, keepWorldPose: true);
            pool.Return(effect);
        };
        return node;
    }
}
