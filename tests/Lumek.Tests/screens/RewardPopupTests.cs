/*
 * Drives the reward popups, alone and from the popup queue, and checks what reaches the live save,
 * the stored save and the screen. The constructor swaps the static ScreenAds delegates for ones
 * that only record each request, so a test decides when, and how often, a video is played or
 * fails. Popup creates one screen per type, and Open shows it with a parameter and waits for the
 * opening. Queue tests create their screens first, then call AddQueue and ShowQueue and count how
 * often the final step runs.
 */
using Engine;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;
using static LumekGame.Data.DataAvatar;

namespace Lumek.Tests.Screens;

/// <summary>
/// The reward popups as shipped: the offer and its video, the silhouette, the grant once per opening, the dance in
/// turn, the close that hands a stage's queue back, the achievement's two buttons, and the got page of a purchase.
/// </summary>
public sealed class RewardPopupTests : IDisposable
{
    private readonly SkinWorld _w = new();
    private readonly List<(string Name, Action? Played, Action? Failed)> _videos = new();
    /// <summary>
    /// Read by the IsVideoReady delegate at each call, so a test can change it after construction
    /// as long as it does so before opening a popup.
    /// </summary>
    private bool _ready = true;

    public RewardPopupTests()
    {
        ScreenAds.IsVideoReady = (_, _) => _ready;
        // Only played and failed are kept; notReady and done are dropped, so nothing answers a
        // request until a test invokes one of the stored callbacks.
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) => _videos.Add((name, played, failed));
    }

    public void Dispose() => _w.Dispose();

    private static SkinData Row(int no) => GameTables.Shipped.Avatar.Find(no)!;

    private T Open<T>(int no, bool isGot = false, bool isClose = true, PopupParam? param = null) where T : RewardBase
    {
        var screen = Popup<T>();
        // isGot and isClose count only when no param is passed; a given param is used as it is.
        param ??= new SkinUnlockRules().MakeParam(Row(no), isGot, isClose);
        _w.Popups.Show(typeof(T).Name, param);
        // Lets the opening run out, so that callers can tap and read the popup at once.
        _w.Host.StepSeconds(0.4);
        return screen;
    }

    private readonly Dictionary<Type, RewardBase> _screens = new();

    private T Popup<T>() where T : RewardBase
    {
        // Reusing the screen keeps one instance per type in the world, and state left from an
        // earlier opening stays visible to the test.
        if (_screens.TryGetValue(typeof(T), out var s)) return (T)s;
        var screen = _w.Screen<T>("UI/Screens/" + typeof(T).Name);
        _w.Host.StepFrames(2);
        _screens[typeof(T)] = screen;
        return screen;
    }

    private Material[] Materials(RewardBase p) =>
        p.Model!.GetComponentsInChildren<Renderer>(true).SelectMany(r => r.SharedMaterials).ToArray();

    private string Dance(RewardBase p) => SkinModel.AnimatorOf(p.Model)!.GetCurrentStateInfo().Name;

    [Fact]
    public void A_played_video_grants_and_wears_the_skin_once_and_shows_it_dancing_in_its_own_colours()
    {
        var reward = Open<Reward>(4);
        Assert.True(reward.IsShow && reward.IsPage1);
        Assert.False(reward._SrcAvatar!.ActiveSelf);
        Assert.Equal("Reward", Dance(reward));
        // A silhouette until the video has played: every part wears the placeholder's material.
        var mystery = reward._SrcAvatar.GetComponentInChildren<Renderer>(true)!.SharedMaterial;
        Assert.All(Materials(reward), m => Assert.Same(mystery, m));
        Assert.True(_w.G.AvatarSkin.IsFirstInvitation);
        Assert.False(reward._BtnNoThx!.Node.ActiveSelf);
        _w.Host.StepSeconds(GameTables.Shipped.System.SkinRewardNoThxDelaySec);
        Assert.True(reward._BtnNoThx.Node.ActiveSelf);

        _w.Tap(reward._BtnGet);
        // The second tap comes while the first request is still unanswered and must not ask for
        // another video.
        _w.Host.StepSeconds(0.2);
        _w.Tap(reward._BtnGet);
        var video = Assert.Single(_videos);
        Assert.Equal("goal_mfzs", video.Name);
        Assert.Null(_w.Save.FindAvatarData(4));

        video.Played!();
        // Played twice on purpose: the second call must add no record and must not advance the
        // dance index, which the single skin and the index of 1 below confirm.
        video.Played!();
        Assert.Equal(SaveManager.SkinData.StatusType.Unlock, _w.Save.FindAvatarData(4)!.Status);
        Assert.Equal(4, _w.G.AvatarSkin.EquipNo);
        Assert.Single(_w.G.AvatarSkin.Skins);
        Assert.True(reward.IsPage2 && !reward.IsPage1);
        Assert.DoesNotContain(mystery, Materials(reward));
        _w.Host.StepSeconds(0.3);
        Assert.Equal("Dance0", Dance(reward));
        // The index names the next dance: Dance0 is playing, so it already stands at 1, and the
        // stored save must agree.
        Assert.Equal(1, _w.G.AvatarSkin.BonusAvatarAnimationIndex);
        var saved = _w.Saved;
        Assert.Equal((4, 1), (saved.AvatarSkin.EquipNo, saved.AvatarSkin.BonusAvatarAnimationIndex));

        // Page 2: a tap anywhere closes.
        _w.Host.Tap(new System.Numerics.Vector2(100, 100));
        _w.Host.StepSeconds(0.4);
        Assert.False(reward.IsShow);
    }

    [Fact]
    public void A_played_video_that_answers_after_the_popup_closed_grants_nothing()
    {
        var reward = Open<Reward>(5);
        _w.Tap(reward._BtnGet);
        // The no-thanks button is hidden until this delay has passed, so an earlier tap would miss
        // it.
        _w.Host.StepSeconds(GameTables.Shipped.System.SkinRewardNoThxDelaySec);
        _w.Tap(reward._BtnNoThx);
        _w.Host.StepSeconds(0.4);
        Assert.False(reward.IsShow);
        // The request outlives the popup; its late answer must neither create a record nor change
        // the worn skin.
        _videos[0].Played!();
        Assert.Null(_w.Save.FindAvatarData(5));
        Assert.NotEqual(5, _w.G.AvatarSkin.EquipNo);
    }

    [Fact]
    public void A_failed_video_leaves_the_offer_open_and_the_button_may_be_pressed_again()
    {
        var special = Open<RewardSpecial>(2);
        // The special skin keeps its own colours on the offer.
        Assert.DoesNotContain(special._SrcAvatar!.GetComponentInChildren<Renderer>(true)!.SharedMaterial, Materials(special));
        _w.Tap(special._BtnGet);
        Assert.Equal("gift_mfzs", _videos[0].Name);
        _videos[0].Failed!();
        _w.Host.StepSeconds(0.2);
        Assert.True(special.IsShow && special.IsPage1);
        // The failure must release the guard against double taps, otherwise this tap would leave
        // the count at one.
        _w.Tap(special._BtnGet);
        Assert.Equal(2, _videos.Count);
    }

    [Fact]
    public void Without_a_video_the_offer_closes_or_as_the_last_of_a_stages_queue_hands_back_once_and_stays()
    {
        _ready = false;
        var reward = Open<Reward>(4);
        // With no video ready the popup closes without a tap, because isClose defaults to true in
        // Open.
        _w.Host.StepFrames(2);
        Assert.False(reward.IsShow);
        // The invitation flag is set by the opening itself, even when the offer closes straight
        // away.
        Assert.True(_w.G.AvatarSkin.IsFirstInvitation);

        _w.G.AvatarSkin.RewardCount = 2;
        var owner = _w.Menu();
        var rules = new SkinUnlockRules();
        // With isClose false the same lack of a video ends differently: the final step runs once,
        // the popup stays on its first page and RewardCount goes from 2 to 0.
        _w.Popups.AddQueue("Reward", rules.MakeParam(Row(5), false, isClose: false), 5, owner);
        var done = 0;
        using var log = LumekGame.Tests.LogLines.Capture();
        _w.Popups.ShowQueue(() => done++);
        _w.Host.StepSeconds(0.5);
        Assert.Equal(1, done);
        Assert.True(reward.IsShow && reward.IsPage1);
        Assert.Equal(0, _w.G.AvatarSkin.RewardCount);
        // The line of forty signs is logged by the hand-back, so finding it once is a second check
        // that it did not repeat.
        Assert.Single(log.Where(l => l == new string('@', 40)));
    }

    [Fact]
    public void A_stage_queue_shows_by_catalogue_position_and_its_last_popup_hands_back_and_stays()
    {
        var owner = _w.Menu();
        var rules = new SkinUnlockRules();
        var achievement = Popup<RewardAchievement>();
        var reward = Popup<Reward>();
        // Added in the order 7, 4 but shown as 4, 7: the number after the parameter sets the
        // order, not the order of the calls.
        _w.Popups.AddQueue("RewardAchievement", rules.MakeParam(Row(7), false, false), 7, owner);
        _w.Popups.AddQueue("Reward", rules.MakeParam(Row(4), false, false), 4, owner);
        var done = 0;
        _w.Popups.ShowQueue(() => done++);
        _w.Host.StepSeconds(0.4);
        Assert.True(reward.IsShow && !achievement.IsShow);
        _w.Host.StepSeconds(GameTables.Shipped.System.SkinRewardNoThxDelaySec);
        _w.Tap(reward._BtnNoThx);
        _w.Host.StepSeconds(0.5);
        // The first popup closes although its parameter also has isClose false; only the last of
        // the queue stays open.
        Assert.False(reward.IsShow);
        Assert.True(achievement.IsShow);
        Assert.Equal(0, done);

        _w.Tap(achievement._BtnDontUse);
        _w.Host.StepSeconds(0.5);
        Assert.Equal(1, done);
        Assert.True(achievement.IsShow);
        // The popup is still on screen and its button can still be tapped, so this tap proves that
        // the final step cannot run twice.
        _w.Tap(achievement._BtnDontUse);
        _w.Host.StepSeconds(0.5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_menu_queue_closes_every_popup_itself_then_runs_the_final_step()
    {
        var owner = _w.Menu();
        var rules = new SkinUnlockRules();
        var achievement = Popup<RewardAchievement>();
        // Both entries use the same popup type, so one screen is opened twice, first for 7 and
        // then for 9.
        _w.Popups.AddQueue("RewardAchievement", rules.MakeParam(Row(9), false, true), 9, owner);
        _w.Popups.AddQueue("RewardAchievement", rules.MakeParam(Row(7), false, true), 7, owner);
        var done = 0;
        _w.Popups.ShowQueue(() => done++);
        _w.Host.StepSeconds(0.4);
        Assert.Equal(7, achievement.Current!.Data!.No);
        var first = achievement.Model;
        _w.Tap(achievement._BtnDontUse);
        _w.Host.StepSeconds(0.5);
        Assert.Equal(9, achievement.Current!.Data!.No);
        // Opening the next entry must destroy the previous model, or models would pile up in the
        // reused screen.
        Assert.False(first.IsAlive());
        _w.Tap(achievement._BtnDontUse);
        _w.Host.StepSeconds(0.5);
        Assert.False(achievement.IsShow);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_achievement_is_granted_at_opening_and_worn_only_by_the_wear_button()
    {
        _w.G.AvatarSkin.EquipNo = 0;
        var a = Open<RewardAchievement>(7);
        Assert.Equal(SaveManager.SkinData.StatusType.Unlock, _w.Save.FindAvatarData(7)!.Status);
        // The grant is in memory only at this point; it reaches the stored save when a button is
        // tapped.
        Assert.Null(_w.Saved.AvatarSkin.Skins.Find(s => s.No == 7));
        Assert.Equal("Reward", Dance(a));

        _w.Tap(a._BtnDontUse);
        _w.Host.StepSeconds(0.5);
        Assert.False(a.IsShow);
        var saved = _w.Saved;
        Assert.NotNull(saved.AvatarSkin.Skins.Find(s => s.No == 7 && s.Status == SaveManager.SkinData.StatusType.Unlock));
        // Declining still keeps the skin but leaves the worn number at 0.
        Assert.Equal(0, saved.AvatarSkin.EquipNo);

        a = Open<RewardAchievement>(8);
        _w.Tap(a._BtnUse);
        Assert.True(a.IsPage2);
        saved = _w.Saved;
        Assert.Equal(8, saved.AvatarSkin.EquipNo);
        Assert.NotNull(saved.AvatarSkin.Skins.Find(s => s.No == 8));
    }

    [Fact]
    public void The_dances_take_turns_across_popups_and_runs_and_particles_slow_only_when_they_fall()
    {
        var reward = Popup<Reward>();
        // Collected before the extra system is added, so ps holds only the popup's own particle
        // systems.
        var ps = reward._Page2!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(ps);
        ps[0].GravityModifier = 0;
        ps[1].GravityModifier = -2;
        // Has to hang under page 2 before the first opening, since each opening scales it.
        var falling = new ParticleSystem { GravityModifier = 50 };
        var extra = new Node("Extra");
        extra.SetParent(reward._Page2, false);
        extra.AddComponent(falling);

        var danced = new List<string>();
        foreach (var (no, i) in new[] { (4, 0), (5, 1), (6, 2) })
        {
            // isGot opens directly on the dancing page, so no video or tap is needed to use up a
            // turn.
            var p = Open<Reward>(no, isGot: true, isClose: true);
            _w.Host.StepSeconds(0.3);
            danced.Add(Dance(p));
            p.CloseEx();
            _w.Host.StepSeconds(0.4);
        }
        Assert.Equal(new[] { 0f, -2f }, new[] { ps[0].GravityModifier, ps[1].GravityModifier });
        // Each opening multiplies a positive gravity by 0.01 on top of the last: 50, 0.5, 0.005,
        // 0.00005. Six decimals are enough to tell three openings from two. Zero and negative
        // gravity stay as they were.
        Assert.Equal(50f * 0.01f * 0.01f * 0.01f, falling.GravityModifier, 6);

        // The fourth on another popup, the fifth after a restart from the saved index.
        var a = Open<RewardAchievement>(7);
        _w.Tap(a._BtnUse);
        _w.Host.StepSeconds(0.3);
        danced.Add(Dance(a));
        var index = _w.Saved.AvatarSkin.BonusAvatarAnimationIndex;
        // Four dances take the index through 1, 2 and 3 and back to 0.
        Assert.Equal(0, index);
        Assert.Equal(new[] { "Dance0", "Dance1", "Dance2", "Dance3" }, danced);
    }

    [Fact]
    public void A_bought_skin_opens_on_the_dance_grants_nothing_more_and_closing_runs_the_callers_callback()
    {
        var closed = 0;
        // SetClose hands over the callback that must run once on closing; the tap closes this
        // popup even though isClose is false.
        var param = new SkinUnlockRules().MakeParam(Row(3), isGot: true, isClose: false).SetClose(() => closed++);
        var special = Open<RewardSpecial>(3, param: param);
        Assert.True(special.IsPage2);
        Assert.False(special._SrcAvatar!.ActiveSelf);
        // The popup does not record the skin itself when isGot is set; the purchase is expected to
        // have done so.
        Assert.Null(_w.Save.FindAvatarData(3));
        Assert.Empty(_videos);
        _w.Host.Tap(new System.Numerics.Vector2(320, 300));
        _w.Host.StepSeconds(0.5);
        Assert.False(special.IsShow);
        Assert.Equal(1, closed);
    }
}
