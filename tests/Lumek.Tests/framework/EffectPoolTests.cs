/*
 * Tests pools that lend out nodes and take them back when they report that they have finished:
 * EffectManager, with one pool per effect type, and the general Pooler, which also passes a
 * parameter. Spark and Effects build short effects and a manager for them, while TestPooler and
 * Finisher let a test choose the template and the moment of finishing. A pool's Count is the
 * number of instances lying ready, so it falls on lending and rises on return.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;
using Xunit;

namespace Lumek.Tests.Framework;

public class EffectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The burst lasts 0.2 s and a particle lives 0.3 s, so an effect is over by about 0.5 s; the
    /// tests step 0.8 s to be past that. PlayOnAwake is off, so the particles have to be started by
    /// code.
    /// </summary>
    private static Blueprint Spark(string name = "Spark") => new(name, () =>
    {
        var root = new Node(name);
        root.AddComponent<EffectParticle>();
        var child = new Node("Burst");
        child.SetParent(root, false);
        child.AddComponent(new ParticleSystem { Duration = 0.2f, Looping = false, StartLifetime = 0.3f, PlayOnAwake = false });
        return root;
    });

    private EffectManager Effects(int num = 1, int types = 2)
    {
        var m = new EffectManager();
        // The list is filled before the manager is attached, since the pools are made at that
        // point. A type is an index into it: two entries allow 0 and 1, and the theory below tries
        // the numbers on either side.
        for (int i = 0; i < types; i++) m._Blueprints.Add(new EffectSystem.PoolData { Made = Spark($"Spark{i}"), Num = num });
        _host.CreateNode("Effects").AddComponent(m);
        return m;
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_type_outside_the_pools_gives_null(int type)
    {
        var m = Effects();
        Assert.Null(m.Activate(type, Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void An_effect_under_a_moving_parent_follows_it_then_returns_inactive_and_is_reused()
    {
        var m = Effects();
        var parent = _host.CreateNode("Mover");
        var fx = m.Activate((int)EffectManager.EffectType.Spray, new Vector3(1, 2, 0), Quaternion.Identity, parent)!;
        Assert.Same(parent, fx.Parent);
        Assert.True(fx.ActiveSelf);
        parent.Position = new Vector3(5, 0, 0);
        _host.StepFrames();
        // The effect was placed at x = 1 with its parent at the origin, so moving the parent to 5
        // puts it at 6.
        Assert.Equal(new Vector3(6, 2, 0), fx.Position);
        _host.StepSeconds(0.8);
        Assert.False(fx.ActiveSelf);
        // On its return the effect is hung below the manager again, so it no longer depends on the
        // object it was following.
        Assert.Same(m.Node, fx.Parent);
        Assert.Same(fx, m.Activate(0, Vector3.Zero, Quaternion.Identity, null));
    }

    [Fact]
    public void A_second_effect_at_once_makes_a_new_instance_and_both_return()
    {
        var m = Effects(num: 1);
        var a = m.Activate(1, Vector3.Zero, Quaternion.Identity, null);
        var b = m.Activate(1, Vector3.Zero, Quaternion.Identity, null);
        Assert.NotSame(a, b);
        _host.StepSeconds(0.8);
        // The pool began with one instance and made a second when that was out. Both are kept on
        // return, so it now holds two, while the unused pool still has its one.
        Assert.Equal(2, m.Pools[1].Count);
        Assert.Equal(1, m.Pools[0].Count);
    }

    [Fact]
    public void A_template_without_its_pooled_component_fails_when_the_pool_is_made()
    {
        var bare = new Blueprint("Bare", () => new Node("Bare"));
        var e = Assert.Throws<InvalidOperationException>(() => new EffectPool(_host.CreateNode("p"), bare));
        Assert.Contains("\"Bare\"", e.Message);

        using var log = LumekGame.Tests.LogLines.Capture();
        // Here the pool is made while a component is being attached, so the failure arrives as a
        // log line that names the template and not as an exception to catch.
        var pooler = new TestPooler { Template = new Blueprint("Holderless", () => { var n = new Node("Holderless"); n.AddComponent<EffectBase>(); return n; }) };
        _host.CreateNode("pooler").AddComponent(pooler);
        Assert.True(log.Contains("\"Holderless\""));
    }

    /// <summary>
    /// Keeps the parameter it was activated with and finishes only when the test fires Done, so no
    /// time has to pass.
    /// </summary>
    private sealed class Finisher : Component, IPoolObject<int>
    {
        public readonly Subject<Unit> Done = new();
        public int Got;
        public void Activate(int param) => Got = param;
        public Observable<Unit> OnFinishStream() => Done;
    }

    private sealed class TestPooler : LumekGame.Utility.Pooler<Component, int>
    {
        /// <summary>
        /// Must be set before the pooler is attached, because the preloading asks GetBlueprint for
        /// it then.
        /// </summary>
        public Blueprint Template = null!;
        public override Blueprint GetBlueprint() => Template;
    }

    [Fact]
    public void A_pooler_preloads_rents_with_a_parameter_and_takes_back_what_reports_finished()
    {
        var pooler = new TestPooler
        {
            _PoolNum = 3,
            Template = new Blueprint("Ball", () => { var n = new Node("Ball"); n.AddComponent<Finisher>(); return n; }),
        };
        _host.CreateNode("pooler").AddComponent(pooler);
        Assert.Equal(3, pooler.Pool!.Count);
        var a = pooler.Activate(_ => 7);
        var f = a.Node.GetComponent<Finisher>()!;
        Assert.Equal((7, true), (f.Got, a.Node.ActiveSelf));
        var b = pooler.Activate(_ => 8);
        // Three were preloaded and two are out, which leaves one; when the first reports finished
        // it is switched off and the count goes back to two.
        Assert.Equal(1, pooler.Pool.Count);
        f.Done.OnNext(Unit.Default);
        Assert.False(a.Node.ActiveSelf);
        Assert.Equal(2, pooler.Pool.Count);
        Assert.True(b.Node.ActiveSelf);
        // The second ball is still out at this point, and destroying the pooler must take it
        // along.
        EngineObject.Destroy(pooler.Node);
        _host.StepFrames();
        Assert.False(b.Node.IsAlive());
    }

    [Fact]
    public void Holders_hand_on_their_activation_and_ids_start_at_1()
    {
        var holder = _host.CreateNode("h").AddComponent<LumekGame.App.Pooler.Holder>();
        var got = new List<Vector3>();
        holder.ActivateObservable().Subscribe(p => got.Add(p.WorldPos));
        ((IPoolObject<LumekGame.App.Pooler.Param>)holder).Activate(new LumekGame.App.Pooler.Param { WorldPos = Vector3.One });
        var finished = 0;
        holder.OnFinishStream().Subscribe(_ => finished++);
        // Finish is what a pool listens for through OnFinishStream, so it has to signal exactly
        // once for one activation.
        holder.Finish();
        Assert.Equal(new[] { Vector3.One }, got);
        Assert.Equal(1, finished);

        var ids = _host.CreateNode("ids").AddComponent<LumekGame.App.Pooler.IdentificationManager>();
        _host.StepFrames();
        Assert.Equal(new[] { 1, 2, 3 }, new[] { ids.GetID(), ids.GetID(), ids.GetID() });
    }
}
