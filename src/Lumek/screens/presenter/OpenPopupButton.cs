using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>Opens the popup of that class name when its button is clicked (the title's settings button).</summary>
public class OpenPopupButton : Component
{
    public string Popup = "";

    protected override void OnStart()
    {
        Node.GetComponent<Button>()?.OnClickAsObservable()
            .ThrottleFirst(TimeSpan.FromSeconds(0.3), Host.Streams.Time)
            .Subscribe(_ => PopupSystem.Instance?.Show(Popup, null)).AddTo(this);
    }
}
