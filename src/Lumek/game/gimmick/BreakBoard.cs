using Engine;
using Engine.Content;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>A board that an explosion shatters: a frame after the blast it is gone in a burst of splinters and sparks.</summary>
public class BreakBoard : BreakBase
{
    public const string NeedleName = "NeedleBreak";

    [Serialized] protected Template? _BlueprintEffectNeedle = null;

    public bool IsBroken { get; private set; }

    protected override void OnStart()
    {
        FirstBreak().Subscribe(this, static (hit, self) => self.Break(hit)).AddTo(this);
    }

    private void Break(LumekGame.App.Game.Collision.HitParam hit)
    {
        IsBroken = true;
        EngineObject.Destroy(Node);
        CreateEffect(_BlueprintEffect, Node, hit);
        CreateEffect(_BlueprintEffectNeedle, Needle(), hit);
    }

    /// <summary>The first node at or below the board (depth first) whose name contains "NeedleBreak"; the board itself when none does.</summary>
    private Node Needle() => Find(Node) ?? Node;

    private static Node? Find(Node n)
    {
        if (n.Name.Contains(NeedleName, StringComparison.Ordinal)) return n;
        foreach (var c in n.Children)
            if (Find(c) is { } hit) return hit;
        return null;
    }
}
