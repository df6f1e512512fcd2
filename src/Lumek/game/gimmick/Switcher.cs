using Engine;
using Engine.Content;
using LumekGame.Ext;
using R3;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Switches its direct children on (or off) when anything first enters its trigger; once.</summary>
public class Switcher : Component
{
    [Serialized] private bool _IsActive = true;

    public bool IsSwitched { get; private set; }

    protected override void OnStart() =>
        OnTriggerEnterAsObservable().Take(1).Subscribe(this, static (_, self) =>
        {
            self.IsSwitched = true;
            self.Node.SetActiveChild(self._IsActive);
        }).AddTo(this);
}
