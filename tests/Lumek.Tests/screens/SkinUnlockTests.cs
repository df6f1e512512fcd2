/*
 * Tests which reward popups the skin catalogue queues for a given save, and how lock conditions
 * are worded. Most tests prepare the save in a SkinWorld, create an owner in a menu or a play
 * scene, call CheckUnlock and compare the queue as pairs of popup name and skin number. In a play
 * scene the check also listens for the controller's Complete status, so the check must come before
 * the clear. The wording tests register a language and a text table and need no queue.
 */
using Engine;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;
using Xunit;
using static LumekGame.Data.DataAvatar;

namespace Lumek.Tests.Screens;

/// <summary>
/// The unlock rules over saves: what a check queues in a menu (at once) and in a play scene (the counted rules at
/// once, the stage and Cat rules at the clear), the interval reward, going home, and the wording of conditions.
/// </summary>
public sealed class SkinUnlockTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so saves and queues do not leak from
    /// one case to the next.
    /// </summary>
    private readonly SkinWorld _w = new();
    private readonly DataAvatar _avatar = SkinWorld.Catalogue();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The two popup names as they stand in the queue: A for a skin earned by a rule, R for the
    /// interval offer.
    /// </summary>
    private const string A = "RewardAchievement", R = "Reward";

    /// <summary>Where the check runs (null: a menu), the save, whether the stage is cleared, the tuning and what is queued.</summary>
    public sealed record Case(GameMode? Mode, Action<SkinWorld> Setup, bool Complete, (string, int)[] Expected, int Interval = 99);

    /// <summary>
    /// One Cat stage's save record; the Cat rule counts the cleared ones.
    /// </summary>
    private static SaveManager.StageData Cat(int no, bool clear) => new() { Mode = GameMode.Cat, StageNo = no, IsClear = clear };

    /// <summary>
    /// The expected pairs follow the rows of SkinWorld.Catalogue. The default interval of 99 keeps
    /// the interval reward out of cases that do not ask for it.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["menu, fresh save: nothing"] = new(null, _ => { }, false, new (string, int)[0]),
        ["menu: a stage skin once the next stage's number reaches it"] = new(null, w => w.G.StageDisplayNo = 10, false, new[] { (A, 4) }),
        ["menu: an owned stage skin is passed over"] = new(null, w => { w.G.StageDisplayNo = 25; w.Own(4); }, false, new[] { (A, 5) }),
        ["menu: a record still locked is not owned"] = new(null, w => { w.G.StageDisplayNo = 10; w.Save.GetAvatarData(4); }, false, new[] { (A, 4) }),
        ["stage: the stage skin waits for the clear"] = new(GameMode.Normal, w => w.G.StageDisplayNo = 10, false, new (string, int)[0]),
        ["stage: the stage skin at the clear"] = new(GameMode.Normal, w => w.G.StageDisplayNo = 10, true, new[] { (A, 4) }),
        ["bonus stage: no stage skin at the clear"] = new(GameMode.Bonus, w => w.G.StageDisplayNo = 10, true, new (string, int)[0]),
        ["menu: Cat skin at one more than the cleared Cat stages"] = new(null, w =>
        {
            // Two cleared and one more makes 3, the amount of skin 6; skin 7 needs 8 and stays
            // out.
            w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, true) });
            w.G.CatStageNo = 3;
        }, false, new[] { (A, 6) }),
        ["menu: no Cat skin while the Cat stage to play is already cleared"] = new(null, w =>
        {
            // The same two cleared stages, but stage 2 is the one to play and is already cleared,
            // so no extra one is counted.
            w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, true) });
            w.G.CatStageNo = 2;
        }, false, new (string, int)[0]),
        ["Cat stage: the Cat skin at the clear, no stage skin"] = new(GameMode.Cat, w =>
        {
            // Display number 10 would earn skin 4 in a normal stage or a menu; it is set to prove
            // that Cat mode leaves that rule out.
            w.G.StageDisplayNo = 10;
            w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, true) });
            w.G.CatStageNo = 3;
        }, true, new[] { (A, 6) }),
        ["Cat stage: not before the clear"] = new(GameMode.Cat, w =>
        {
            // This save earns skin 6 in a menu, but in the play scene the rule is held until
            // Complete, which this case does not send.
            w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, true) });
            w.G.CatStageNo = 3;
        }, false, new (string, int)[0]),
        ["Cat stage: a replay of a cleared stage earns nothing"] = new(GameMode.Cat, w =>
        {
            // Three cleared stages would meet skin 6's amount by themselves; the replay still
            // blocks it, because the stage to play is already cleared.
            w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, true), Cat(3, true) });
            w.G.CatStageNo = 3;
        }, true, new (string, int)[0]),
        ["versus: totals and Hard entries, in rule order"] = new(null, w =>
        {
            // Five plays earn skin 8 and five wins skin 10. The entry at index 2 holds the Hard
            // counts, where three plays earn 9 and three wins 11.
            w.G.Multiple.PlayCount = 5;
            w.G.Multiple.WinCount = 5;
            w.G.Multiple.Modes![2].PlayCount = 3;
            w.G.Multiple.Modes[2].WinCount = 3;
        }, false, new[] { (A, 8), (A, 9), (A, 10), (A, 11) }),
        ["versus: one short of every threshold"] = new(null, w =>
        {
            // Each count is one below its row's amount: 4 against 5 and 2 against 3.
            w.G.Multiple.PlayCount = 4;
            w.G.Multiple.WinCount = 4;
            w.G.Multiple.Modes![2].PlayCount = 2;
            w.G.Multiple.Modes[2].WinCount = 2;
        }, false, new (string, int)[0]),
        ["versus: an owned skin is passed over"] = new(null, w => { w.G.Multiple.PlayCount = 50; w.Own(8); }, false, new (string, int)[0]),
        ["stage: deaths at once, before the clear"] = new(GameMode.Normal, w => w.G.DeathCount = 10, false, new[] { (A, 12) }),
        ["menu: deaths"] = new(null, w => w.G.DeathCount = 11, false, new[] { (A, 12) }),
        ["interval: the first invitation, even when owned"] = new(GameMode.Normal, w => w.Own(1), false, new[] { (R, 1) }, Interval: 1),
        ["interval: after the first, an unrecorded video skin"] = new(GameMode.Normal, w =>
        {
            // With the first invitation used up, the offer comes from video skins without a save
            // record. Skin 1 gets a record from Own, which leaves skin 3.
            w.G.AvatarSkin.IsFirstInvitation = true;
            w.Own(1);
        }, false, new[] { (R, 3) }, Interval: 1),
        ["interval: a recorded video skin is never offered, even locked"] = new(GameMode.Normal, w =>
        {
            w.G.AvatarSkin.IsFirstInvitation = true;
            w.Own(1);
            // GetAvatarData creates the missing record but leaves it locked, and the record alone
            // takes skin 3 out of the offer.
            w.Save.GetAvatarData(3);
        }, false, new (string, int)[0], Interval: 1),
        ["interval: one clear short"] = new(GameMode.Normal, w => w.G.AvatarSkin.RewardCount = 1, false, new (string, int)[0], Interval: 3),
        ["interval: the clear that reaches it"] = new(GameMode.Normal, w => w.G.AvatarSkin.RewardCount = 2, false, new[] { (R, 1) }, Interval: 3),
        ["interval: only in the main mode"] = new(GameMode.Bonus, _ => { }, false, new (string, int)[0], Interval: 1),
        ["interval: never in a menu"] = new(null, _ => { }, false, new (string, int)[0], Interval: 1),
        ["stage: every rule at once, then the stage skin at the clear"] = new(GameMode.Normal, w =>
        {
            // Display number 20 reaches both stage skins, 10 and 20. The expected order shows the
            // phases: counted rules, then the interval offer, then the stage skins once Complete
            // arrives.
            w.G.StageDisplayNo = 20;
            w.G.DeathCount = 10;
            w.G.Multiple.PlayCount = 5;
        }, true, new[] { (A, 8), (A, 12), (R, 1), (A, 4), (A, 5) }, Interval: 1),
    };

    /// <summary>
    /// Only the names are passed as test data; a case holds a delegate, so the test looks it up
    /// itself.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void What_a_check_queues(string name)
    {
        var c = Cases[name];
        // The save must be ready before the check, which reads the counts when it is called.
        c.Setup(_w);
        var owner = c.Mode is { } mode ? _w.Play(mode) : _w.Menu();
        _w.Host.StepFrames(2);
        // Built by hand, so the expected offers do not move with the shipped tuning.
        var system = new DataSystem { SkinRewardInterval = c.Interval, SkinRewardFirstUnlockNo = 1 };
        _avatar.CheckUnlock(owner.AddComponent<Owner>(), isClose: c.Mode is null, system);
        // Sent after the check, which by then has subscribed to the status. Cases that ask for the
        // clear have a mode, so a controller exists.
        if (c.Complete) _w.Game!.SetStatus(GameStatus.Complete);

        // Order counts here as well as content: popups must be queued in the order of the rules.
        Assert.Equal(c.Expected, _w.Queued());
        foreach (var q in _w.Popups.Queue)
        {
            // Shown by catalogue position; owned by the caller; closes itself only in a menu.
            var p = q.Param.GetParam<LumekGame.App.Presenter.RewardBase.Param>()!;
            Assert.Equal(_avatar.Skins.IndexOf(p.Data!), q.Order);
            Assert.Equal(owner, ((Component)q.AddTo!).Node);
            Assert.Equal((false, c.Mode is null), (p.IsGot, p.IsClose));
        }
    }

    /// <summary>
    /// An empty component that serves as the owner by which queue entries are tied to a node.
    /// </summary>
    private sealed class Owner : Component { }

    [Fact]
    public void The_Cat_rule_reads_the_save_as_it_stood_before_the_stage_flow_records_the_clear()
    {
        // Cat stage 3 was cleared before; stage 2 is played now. The flow marks 2 cleared and moves on to 3 at the clear.
        _w.G.Stages.AddRange(new[] { Cat(1, true), Cat(2, false), Cat(3, true) });
        _w.G.CatStageNo = 2;
        var owner = _w.Play(GameMode.Cat);
        _w.Host.StepFrames(2);
        // Plays the stage flow's part. It subscribes ahead of the check, so the save is already
        // changed when the check's own handler runs. A rule that read the save then would find
        // stage 3, now the one to play, already cleared and queue nothing.
        _w.Game!.OnStatusObservable().Where(s => s == GameStatus.Complete).Subscribe(_ =>
        {
            _w.G.Stages[1].IsClear = true;
            _w.G.CatStageNo = 3;
        });
        _avatar.CheckUnlock(owner.AddComponent<Owner>(), false, null);
        _w.Game.SetStatus(GameStatus.Complete);
        Assert.Equal(new[] { (A, 6) }, _w.Queued());
    }

    [Fact]
    public void Going_home_drops_the_owners_entries_and_gives_the_deaths_counted_since()
    {
        // The stage skin would be due at the clear, which does not come in this test, so skin 4
        // must appear in neither list.
        _w.G.StageDisplayNo = 10;
        // One below skin 12's amount, so the check itself queues no death skin.
        _w.G.DeathCount = 9;
        var node = _w.Play(GameMode.Normal);
        _w.Host.StepFrames(2);
        var owner = node.AddComponent<Owner>();
        var cage = _w.Host.CreateNode("Cage");
        // Owned by a different node than the rewards, so it must outlive the clean-up on going
        // home.
        _w.Popups.AddQueue("RewardSpecial", new SkinUnlockRules().MakeParam(_avatar.Skins[2], false, false), 2, cage);
        _avatar.CheckUnlock(owner, false, new DataSystem { SkinRewardInterval = 1, SkinRewardFirstUnlockNo = 1 });
        Assert.Equal(new[] { ("RewardSpecial", 2), (R, 1) }, _w.Queued());

        _w.G.DeathCount = 10;
        // Drops the owner's interval offer and looks at the deaths again; the tenth, counted since
        // the check, now earns skin 12.
        _w.Root!.OnBack();
        Assert.Equal(new[] { ("RewardSpecial", 2), (A, 12) }, _w.Queued());
        // Going home again gives the same: the deaths once, the cage's entry untouched.
        _w.Root.OnBack();
        Assert.Equal(new[] { ("RewardSpecial", 2), (A, 12) }, _w.Queued());
    }

    [Fact]
    public void The_interval_reward_picks_among_the_unrecorded_video_skins_only()
    {
        _w.G.AvatarSkin.IsFirstInvitation = true;
        var avatar = SkinWorld.Catalogue();
        // With skin 1 recorded, the two extra video rows and skin 3 make three candidates.
        avatar.Skins.Add(SkinWorld.Row(20, "Pirate", LockType.Video, 1, 500));
        avatar.Skins.Add(SkinWorld.Row(21, "Clown", LockType.Video, 1, 600));
        _w.Own(1);
        var owner = _w.Play(GameMode.Normal);
        _w.Host.StepFrames(2);
        var seen = new HashSet<int>();
        // The pick is random, so it is repeated. If the three are equally likely, the chance that
        // 60 rounds miss one of them is below one in ten billion.
        for (int i = 0; i < 60; i++)
        {
            avatar.CheckUnlock(owner.AddComponent<Owner>(), false, new DataSystem { SkinRewardInterval = 1 });
            var q = Assert.Single(_w.Queued());
            Assert.Equal(R, q.Item1);
            seen.Add(q.Item2);
            // Emptied each round, since the Single check above expects exactly one entry.
            _w.Popups.ClearQueue(null);
        }
        Assert.Equal(new[] { 3, 20, 21 }, seen.OrderBy(n => n));
    }

    [Fact]
    public void Without_a_save_or_a_popup_manager_nothing_is_queued_or_subscribed()
    {
        // A second host takes over from the world's own. It has the unlock rules and a popup
        // manager but no save manager, and the check must return quietly.
        using var host = new HeadlessHost();
        host.MakeCurrent();
        host.SetService<ISkinRewards>(new SkinUnlockRules());
        var popups = host.CreateNode("UIManager").AddComponent<UIManager>();
        var owner = host.CreateNode("Menu").AddComponent<Owner>();
        SkinWorld.Catalogue().CheckUnlock(owner, true, null);
        Assert.False(popups.IsQueue);
    }

    /// <summary>
    /// The wordings carry an "_en" ending for the language, and {x} is where the number goes.
    /// </summary>
    private const string Texts = """
        { "Text": {
          "Skin_Lock_StageClear_en": "Reach stage {x}", "Skin_Lock_Cat_en": "Clear {x} Cat stages",
          "Skin_Lock_Multiple_Play_en": "Race {x} times", "Skin_Lock_Multiple_HardPlay_en": "Race {x} times on Hard",
          "Skin_Lock_Multiple_Win_en": "Win {x} races", "Skin_Lock_Multiple_HardWin_en": "Win {x} races on Hard",
          "Skin_Lock_Multiple_Dead_en": "Fall {x} times", "Skin_Lock_Daily_en": "Daily bonus day {x}" } }
        """;

    [Theory]
    [InlineData(LockType.Stage, 10, "Reach stage 10")]
    [InlineData(LockType.Cat, 3, "Clear 3 Cat stages")]
    [InlineData(LockType.MultiplePlay, 5, "Race 5 times")]
    [InlineData(LockType.MultipleHardPlay, 3, "Race 3 times on Hard")]
    [InlineData(LockType.MultipleWin, 5, "Win 5 races")]
    [InlineData(LockType.MultipleHardWin, 2, "Win 2 races on Hard")]
    [InlineData(LockType.Death, 10, "Fall 10 times")]
    [InlineData(LockType.None, 0, "")]
    [InlineData(LockType.Video, 1, "")]
    [InlineData(LockType.Special, 2, "")]
    public void A_condition_is_worded_with_its_threshold(LockType type, int amount, string text)
    {
        // The language and the text table must both be in place before a wording is asked for.
        _w.Host.SetService<ITextLanguage>(new FixedLanguage(false));
        _w.Host.CreateNode("Text").AddComponent(new TextData { _Json = Texts });
        // The number comes from the row, not the catalogue. Kinds without a wording give an empty
        // string, and no daily table is needed for these kinds.
        Assert.Equal(text, LockDescText(null, SkinWorld.Row(7, "X", type, amount, 0)));
    }

    /// <summary>
    /// Builds a table of the given number of days. A skinDay of 0 matches no day, so all become
    /// coin days, and their amount equals the skin number to tempt a search that ignores the item
    /// type.
    /// </summary>
    private static DataDailyBonus.BonusData Table(int no, int days, int skinDay = 0, int skin = 0) => new()
    {
        No = no,
        Items = Enumerable.Range(1, days).Select(d => d == skinDay
            ? new DataDailyBonus.DayData { Item = DataDailyBonus.ItemType.Skin, Amount = skin }
            : new DataDailyBonus.DayData { Item = DataDailyBonus.ItemType.Coin, Amount = skin }).ToList(),
    };

    [Fact]
    public void A_daily_skin_is_worded_with_its_day_counted_over_the_numbered_tables_in_order()
    {
        _w.Host.SetService<ITextLanguage>(new FixedLanguage(false));
        _w.Host.CreateNode("Text").AddComponent(new TextData { _Json = Texts });
        var daily = new DataDailyBonus { Bonus = { Table(0, 7, 7, 13), Table(1, 7, 3, 13) } };
        // Table 0 also gives skin 13, on day 7, but is left out, so day 3 of table 1 counts. The
        // row's own amount of 1 is not used.
        Assert.Equal("Daily bonus day 3", LockDescText(daily, SkinWorld.Row(13, "Farmer", LockType.Daily, 1, 0)));
        // A coin day whose amount equals the number does not count; the table numbered 0 is not counted at all.
        daily = new DataDailyBonus { Bonus = { Table(0, 7, 7, 13), Table(1, 7, 0, 13), Table(2, 7, 2, 13) } };
        // Seven days of table 1 plus day 2 of table 2 make 9.
        Assert.Equal(9, DailyDay(daily, 13));
        // Given on no day: the number of all the counted days.
        Assert.Equal(14, DailyDay(daily, 99));
        Assert.Equal(0, DailyDay(null, 13));
    }
}
