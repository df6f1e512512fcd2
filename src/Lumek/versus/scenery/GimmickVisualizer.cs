using Engine;
using R3;
using ActorProvider = LumekGame.App.Game.Actor.Provider;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// Shows a course gimmick only while its lane's racer is near: from <see cref="_FrontRange"/> before it to
/// <see cref="_BackRange"/> past it, both ends included. The watch lives on the lane's racer and ends with the racer
/// or with the gimmick, so it never touches a destroyed object.
/// </summary>
public sealed class GimmickVisualizer : Component
{
    public float _FrontRange = 7f;
    public float _BackRange = 3f;

    private float _minX, _maxX;

    public (float Min, float Max) Range => (_minX, _maxX);

    protected override void OnStart()
    {
        float x = Node.Position.X;
        _minX = x - _FrontRange;
        _maxX = x + _BackRange;
        var lane = SettingHolder.Of(Node);
        var human = lane?.Node.GetComponentsInChildren<ActorProvider>().FirstOrDefault(p => p.IsHuman);
        if (human is null) return;
        // On the racer, so it goes on while this object is switched off; bound to both lifetimes.
        var self = this;
        human.UpdateAsObservable()
            .Select(_ => human.Node.Position.X)
            .Prepend(human.Node.Position.X)
            .TakeUntil(OnDestroyAsObservable())
            .Subscribe(hx =>
            {
                if (!self.IsAlive()) return;
                bool show = hx >= _minX && hx <= _maxX;
                if (Node.ActiveSelf != show) Node.SetActive(show);
            })
            .AddTo(human);
    }
}
