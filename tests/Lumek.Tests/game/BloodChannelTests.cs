/*
 * Kills a human on an ActorStage and counts the DeadBlood effects that appear, with no_blood of
 * the built-in default config set either way. The effect manager gets one hand-made blueprint per
 * effect type, and each made node carries its type in an Fx component, which the count reads back
 * from the loaded scenes.
 */
using System.Numerics;
using Engine;
using LumekGame.App;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Collision;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Wiring;
using Vosk;
using Xunit;

namespace Lumek.Tests.Game;

/// <summary>A channel that turns blood off shows none at a death; every other channel does.</summary>
public class BloodChannelTests
{
    private sealed class Fx : EffectBase
    {
        public EffectManager.EffectType Type;
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_death_bleeds_unless_the_channel_says_no_blood(bool noBlood, int bloodShown)
    {
        using var stage = new ActorStage();
        stage.Host.SetService<IPublisherShell>(new PublisherShellLink());
        GameConfigs.BuiltInDefault.no_blood = noBlood;
        var m = new EffectManager();
        for (int i = 0; i < (int)EffectManager.EffectType.Max; i++)
        {
            // Copied inside the loop body so that each blueprint's lambda keeps its own type; a
            // for variable is shared by the lambdas that capture it.
            var type = (EffectManager.EffectType)i;
            m._Blueprints.Add(new EffectSystem.PoolData { Made = new Blueprint("Fx" + i, () => { var n = new Node("Fx" + i); n.AddComponent<Fx>().Type = type; return n; }), Num = 1 });
        }
        stage.Host.CreateNode("Effects").AddComponent(m);
        var h = stage.Human(new Vector3(0, 2, 0), ropes: 1);
        stage.Host.StepFrames(1);

        h.Hit(DamageType.Death);
        var shown = stage.Host.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<Fx>())
            .Count(f => f.Type == EffectManager.EffectType.DeadBlood);
        Assert.Equal(bloodShown, shown);
    }
}
