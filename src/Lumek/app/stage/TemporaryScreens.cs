using Engine;
using Engine.UI;
using R3;

namespace LumekGame.App.Game;

/// <summary>
/// TEMPORARY: stands in for the title, result, skip and failure screens until they exist, so that the play scene can be
/// played end to end. Title, result and skip offer go straight on to Play; after a death a hint asks for a tap (or
/// Enter), which retries the stage. Remove this component and its hint node from the scene with the real screens.
/// </summary>
public sealed class TemporaryScreens : Component
{
    public const float RetryOfferDelaySec = 1f;

    /// <summary>The hint shown while a retry is offered.</summary>
    public Node? _RetryHint;

    private double _offeredAt = -1;

    protected override void OnStart()
    {
        _RetryHint?.SetActive(false);
        var game = GameController.Instance;
        if (game is null) return;
        game.OnStatusObservable().Subscribe(s =>
        {
            if (s is GameStatus.Top or GameStatus.Startup or GameStatus.Skip)
                Host.Timers.After(0f, () => { if (game.IsAlive()) game.SetStatus(GameStatus.Play); }).AddTo(this);
            if (s == GameStatus.GameOver) _offeredAt = Host.Time.GameSeconds + RetryOfferDelaySec;
        }).AddTo(this);
    }

    protected override void Update()
    {
        if (_offeredAt < 0 || Host.Time.GameSeconds < _offeredAt) return;
        _RetryHint?.SetActive(true);
        var input = Host.Input;
        if (!input.PointerDown && !input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space)) return;
        _offeredAt = -1;
        FindFirstStage()?.OnReload();
    }

    private Stage? FindFirstStage() => Host.FindFirst<Stage>();
}
