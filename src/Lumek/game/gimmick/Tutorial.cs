using Engine;
using Engine.Rendering;
using LumekGame.App.Game.Rope;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>A hint (a swiping hand with its trail) that hides itself at the first cut of the rope it points at.</summary>
public sealed class Tutorial : Component
{
    public Node? _Rope;

    protected override void OnStart()
    {
        if (_Rope?.GetComponent<ICut>() is not { } cut) return;
        cut.OnCutObservable().Take(1).Subscribe(_ => Node.SetActive(false)).AddTo(this);
    }

    /// <summary>Clears the hint's trail (bound in the stage data, e.g. where its swipe animation restarts).</summary>
    public void OnReset()
    {
        foreach (var t in GetComponentsInChildren<TrailRenderer>(includeInactive: true)) t.Clear();
    }
}
