using LumekGame.App.Game;
using LumekGame.Core;
using R3;

namespace LumekGame.Wiring;

/// <summary>The framework's view of play: the play-scene controller's status is Play.</summary>
public sealed class PlayStatusLink : IPlayStatus
{
    public Observable<bool>? Playing() =>
        GameController.Instance?.OnStatusObservable().Select(s => s == GameStatus.Play).DistinctUntilChanged();
}
