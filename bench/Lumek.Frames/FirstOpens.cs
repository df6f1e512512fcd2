using System.Diagnostics;
using System.Globalization;
using Engine;
using LumekGame;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;

namespace Lumek.Frames;

/// <summary>
/// The first opening of each popup the play scene builds when first asked for (<see cref="PopupSlot"/>): on one
/// started host, a stage is entered again and again (a fresh play scene each time) and each such popup is shown once
/// in play, timed as the frame that shows it would see it: the call that builds and opens it, and the frame after.
/// The same with the screen built ahead first (what a queued one gets), for the difference. The first rounds warm the
/// code; the medians are over the rest.
/// </summary>
internal static class FirstOpens
{
    private const int Rounds = 9, WarmRounds = 2;

    public static int Run(string assets, List<string> stages)
    {
        using var game = new Program.StartedGame(assets, warmup: false);
        if (game.Host is not { } host) return 1;
        var stage = stages.Count > 0 ? stages[0] : "Stage001";
        var rows = new Dictionary<string, List<(double ShowMs, long ShowBytes, double NextMs, long NextBytes, double AheadMs, long AheadBytes, double AheadShowMs)>>();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var ahead in new[] { false, true })
            {
                if (!Enter(host, stage)) { Console.Error.WriteLine($"{stage}: did not open"); return 1; }
                var popups = UIManager.Instance!;
                foreach (var name in SlotsIn(popups).Select(s => s.ScreenName).ToList())
                {
                    // Closing some screens reloads the stage (the failure's retry): each name is met in a live scene.
                    if (UIManager.Instance != popups || SlotsIn(popups).All(s => s.ScreenName != name))
                    {
                        if (!Enter(host, stage)) { Console.Error.WriteLine($"{stage}: did not open"); return 1; }
                        popups = UIManager.Instance!;
                    }
                    if (SlotsIn(popups).FirstOrDefault(s => s.ScreenName == name) is not { } slot) continue;
                    double aheadMs = 0;
                    long aheadBytes = 0;
                    if (ahead) (aheadMs, aheadBytes) = Timed(() => slot.Build());
                    PopupParam? shown = null;
                    var (showMs, showBytes) = Timed(() => shown = popups.Show(name, ParamFor(name)));
                    var (nextMs, nextBytes) = Timed(() => host.StepFrames(1));
                    host.StepSeconds(0.4);
                    shown?.UIBase?.Close();
                    host.StepSeconds(0.4);
                    if (round < WarmRounds) continue;
                    if (!rows.TryGetValue(name, out var list)) rows[name] = list = new();
                    if (!ahead) list.Add((showMs, showBytes, nextMs, nextBytes, 0, 0, 0));
                    else
                    {
                        var i = list.FindIndex(r => r.AheadMs == 0 && r.AheadBytes == 0);
                        if (i >= 0) list[i] = list[i] with { AheadMs = aheadMs, AheadBytes = aheadBytes, AheadShowMs = showMs };
                    }
                }
            }
        }
        Console.WriteLine($"first opening of each popup built when first asked for, in {stage}'s play ({Rounds - WarmRounds} rounds, medians; KB allocated)");
        Console.WriteLine("popup                 show call  KB    next frame  KB   | built ahead  KB    then its show");
        foreach (var (name, list) in rows)
        {
            double M(Func<(double, long, double, long, double, long, double), double> f) => list.Select(r => f(r)).Order().ElementAt(list.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-20} {M(r => r.Item1),8:0.000} {M(r => r.Item2) / 1024,6:0} {M(r => r.Item3),10:0.000} {M(r => r.Item4) / 1024,5:0}   | {M(r => r.Item5),9:0.000} {M(r => r.Item6) / 1024,6:0} {M(r => r.Item7),10:0.000}"));
        }
        return 0;
    }

    private static IEnumerable<PopupSlot> SlotsIn(UIManager popups) => popups.Slots.Where(s => s.Node.Scene?.Name == "Game");

    private static bool Enter(HeadlessHost host, string stage)
    {
        if (!StageSolutions.EnterStage(host, stage)) return false;
        host.StepUntil(() => GameController.Instance?.Status == GameStatus.Play, 120);
        host.StepSeconds(1);
        return true;
    }

    private static (double Ms, long Bytes) Timed(Action act)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        act();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - a0);
    }

    private static PopupParam ParamFor(string name) => name switch
    {
        "MessagePopup" => new PopupParam().SetParam(MessagePopup.GetParamOne("Common_Ok")),
        "Reward" => Skin(4),
        "RewardSpecial" => Skin(2),
        "RewardAchievement" => Skin(7),
        _ => new PopupParam(),
    };

    private static PopupParam Skin(int no) => new SkinUnlockRules().MakeParam(GameTables.Shipped.Avatar.Find(no)!, false, true);
}
