using Engine;
using LumekGame.App.Game;
using LumekGame.Utility;
using R3;
using MatchInfo = LumekGame.App.Game.Multiple.Info;

namespace LumekGame.App.Scene;

public sealed partial class Multiple
{
    /// <summary>The counts of a difficulty's races at which the play hook is called.</summary>
    public static readonly int[] PlayHookCounts = { 1, 10, 50 };

    /// <summary>
    /// Counts each finished race: plays (total and per difficulty), wins on Complete, the level step after every
    /// <c>WinNumForNextLv</c> races (lost ones too), then saves at once; the fee is spent.
    /// </summary>
    private void SetupRaceEnd()
    {
        _game!.OnStatusObservable().Where(s => s is GameStatus.GameOver or GameStatus.Complete)
            .Subscribe(OnRaceEnd).AddTo(this);
    }

    private void OnRaceEnd(GameStatus status)
    {
        var total = _record!;
        var mode = _modeRecord!;
        total.PlayCount++;
        mode.PlayCount++;
        mode.LvCount++;
        if (status == GameStatus.Complete)
        {
            total.WinCount++;
            mode.WinCount++;
        }
        if (_Level is not null && mode.LvCount >= _Level.WinNumForNextLv)
        {
            mode.LvCount = 0;
            int top = _DataMultiple?.Levels.Count > 0 ? _DataMultiple.Levels.Max(l => l.No) : mode.Lv;
            mode.Lv = Math.Min(mode.Lv + 1, top);
        }
        MatchInfo.FeePaid = 0;
        _save?.Save();

        var modeNo = (int)MatchInfo.Mode;
        if (total.WinCount != _winCount)
        {
            if (total.WinCount == System.UnlockWinNumLv2) SendUnlock(Game.Multiple.Mode.Normal);
            if (total.WinCount == System.UnlockWinNumLv3) SendUnlock(Game.Multiple.Mode.Hard);
        }
        if (PlayHookCounts.Contains(mode.PlayCount))
        {
            Log.Debug($"race: play hook {GAUtility.GetMultipleModeText(modeNo)} {mode.PlayCount}");
            GAUtility.SendMultiplePlay(modeNo, mode.PlayCount);
        }
    }

    private static void SendUnlock(Game.Multiple.Mode m)
    {
        Log.Debug($"race: unlock hook {GAUtility.GetMultipleModeText((int)m)}");
        GAUtility.SendMultipleUnlock((int)m);
    }
}
