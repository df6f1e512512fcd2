using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Presenter.DailyBonus;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Tests;
using Xunit;
using Popup = LumekGame.App.Presenter.DailyBonus.DailyBonus;
using Frame = LumekGame.App.Presenter.DailyBonus.DailyBonusItem.FrameType;

namespace Lumek.Tests.Screens;

/// <summary>
/// The daily bonus in the play scene, driven by taps, with the calendar stepped through the title's clock: days that
/// advance by claims, the popup that opens itself once on each new day (never on the first), the plain and doubled
/// claims and their videos, skin days, tomorrow's reward in advance, the result screen held while it shows.
/// </summary>
public sealed class DailyBonusTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly List<(string Name, Action? Played, Action? Failed)> _videos = new();
    private DateTime _now = new(2025, 3, 10, 9, 30, 0);
    private bool _videoReady = true;

    public DailyBonusTests()
    {
        Top.Today = () => _now;
        ScreenAds.IsVideoReady = (_, _) => _videoReady;
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) => _videos.Add((name, played, failed));
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
        GameController.GuideLevel = () => 1;
    }

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    private GameController Game => GameController.Instance!;
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    // Looked up by type: built when it waits for its first ask, as code that reaches it does.
    private Popup Daily => PopupSlot.Find<Popup>(Host)!;
    private RewardAchievement Achievement => PopupSlot.Find<RewardAchievement>(Host)!;
    private static string SignDay => Vosk.GameData.GetString(Popup.SignDayKey, "");
    private static string DayText(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Starts the game with two stage records (so a reload to Top shows the title) and the daily record given.</summary>
    private void Start(Action<SaveManager.DailyData>? daily = null, GameController.TransitionType with = GameController.TransitionType.Top)
    {
        _run.Start();
        _run.UseStandInStages();
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        Save.Stages.Add(new SaveManager.StageData { StageNo = 1, IsClear = true });
        Save.Stages.Add(new SaveManager.StageData { StageNo = 2 });
        daily?.Invoke(Save.Daily);
        SaveManager.Instance!.Save();
        Reload(with);
    }

    private void Reload(GameController.TransitionType with)
    {
        var before = Host.FindFirst<Stage>();
        GameController.Transition = with;
        SceneManager.Instance!.Reload();
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 240));
        Host.StepSeconds(0.4);
    }

    /// <summary>The title again in the same scene (play, then back to Top).</summary>
    private void BackToTitle()
    {
        Game.SetStatus(GameStatus.Play);
        Game.SetStatus(GameStatus.Top);
        Host.StepSeconds(0.4);
    }

    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.Node.ActiveInHierarchy, $"{b.Node.Name} is not shown");
        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(b.Node).ScreenRect.Center);
        Host.StepFrames(1);
    }

    private void OpenByTitle()
    {
        Tap(Host.FindFirst<Top>()!._BtnSign);
        Host.StepSeconds(0.4);
        Assert.True(Daily.IsShow);
    }

    private void CloseDaily()
    {
        Tap(Daily._BtnHome);
        Host.StepSeconds(0.4);
        Assert.False(Daily.IsShow);
    }

    private static bool Shown(Popup.ItemData item, Frame f) => item.Instance!.GetFrame(f)!.ActiveSelf;

    private static string Marks(Popup p) => string.Concat(p.Items.Select(i =>
        Shown(i, Frame.On) ? 'O' : Shown(i, Frame.Off) ? 'x' : Shown(i, Frame.GrayOut) ? '.' : '?'));

    private int Burst() => Host.FindFirst<Coin>(includeInactive: true)!.Node.GetComponentsInChildren<CoinUnit>(includeInactive: true).Count;

    private static SaveManager.DailyData AtDay(SaveManager.DailyData d, int dayCount, int table, int index, int prev)
    {
        d.DayCount = dayCount;
        d.TableNo = table;
        d.TableIndex = index;
        d.TableNoPrev = prev;
        d.SelectedTableNo = new List<int> { 1, 2 };
        return d;
    }

    [Fact]
    public void The_first_day_only_opens_by_the_button_and_each_new_day_opens_it_once_by_itself()
    {
        Start();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Top, 30));
        Assert.False(Daily.IsShow);
        // The first showing is the first run itself, kept in the save.
        Assert.Equal(_now.Ticks, SaveReadBack.Game(_run.Data).Daily.Ticks);

        OpenByTitle();
        Assert.Equal(Enumerable.Range(1, 15), Daily.Items.Select(i => i.Day));
        Assert.Equal("O..............", Marks(Daily));
        Assert.All(Daily.Items, i => Assert.Equal("Day " + i.Day, i.Instance!._TextDay!.Value));
        Assert.Equal("50", Daily.Items[0].Instance!._TextAmount!.Value);
        Assert.True(Daily.IsPage1 && !Daily.IsPage2);
        Assert.Equal("Day 1", Daily._TextDay!.Value);
        CloseDaily();
        BackToTitle();
        Assert.False(Daily.IsShow);

        _now = _now.AddDays(1).Date.AddHours(7);
        BackToTitle();
        Assert.True(Daily.IsShow);
        // Not claimed yesterday: still day 1.
        Assert.Equal("O..............", Marks(Daily));
        CloseDaily();
        _now = _now.AddHours(12);
        BackToTitle();
        Assert.False(Daily.IsShow);
    }

    [Fact]
    public void Claims_walk_each_table_once_with_its_skin_then_the_endless_table_and_a_day_without_a_claim_changes_nothing()
    {
        Start();
        var tables = GameTables.Shipped.DailyBonus;
        var expected = tables.Bonus.First(b => b.No == 1).Items.Concat(tables.Bonus.First(b => b.No == 2).Items)
            .Concat(tables.Bonus.First(b => b.No == 0).Items).Concat(tables.Bonus.First(b => b.No == 0).Items).Take(20).ToList();
        var coins = Save.Coin;
        OpenByTitle();
        for (int day = 1; day <= 20; day++)
        {
            var want = expected[day - 1];
            Assert.Equal(day, Daily.Selected!.Day);
            Assert.Equal((want.Item, want.Amount), (Daily.Selected.Data.Item, Daily.Selected.Data.Amount));
            // Yesterday's reward first, checked, then today's, lit, then the days to come.
            Assert.Equal(day == 1 ? "O.............." : "xO.............", Marks(Daily));
            Tap(Daily._BtnGetx1);
            if (want.Item == DataDailyBonus.ItemType.Skin)
            {
                Host.StepSeconds(0.4);
                Assert.True(Achievement.IsShow);
                Assert.Equal(want.Amount, Achievement.Current!.Data!.No);
                Tap(Achievement._BtnDontUse);
                Host.StepSeconds(0.4);
                Assert.False(Achievement.IsShow);
                Assert.Equal(SaveManager.SkinData.StatusType.Unlock, SaveReadBack.Game(_run.Data).AvatarSkin.Skins.Single(s => s.No == want.Amount).Status);
            }
            else coins += want.Amount;
            Assert.Equal(coins, Save.Coin);
            Assert.True(Daily.IsShow && Daily.IsPage2);
            Assert.Equal($"Tomorrow: day {day + 1}", Daily._TextDay!.Value);
            CloseDaily();

            // Days pass by claims only: skipping two calendar days keeps the next reward where it was.
            _now = _now.AddDays(day == 9 ? 3 : 1);
            BackToTitle();
            Assert.True(Daily.IsShow, $"day {day + 1} opens by itself");
        }
        var saved = SaveReadBack.Game(_run.Data).Daily;
        Assert.Equal(21, saved.DayCount);
        Assert.Equal(new[] { 1, 2 }, saved.SelectedTableNo);
        Assert.Equal(coins, SaveReadBack.Game(_run.Data).Coin);
    }

    public static TheoryData<string, int, bool, int, int> Claims => new()
    {
        // what, day record (1 or 5 or 6), doubled by the video, coins added, coins in the burst
        { "a small day, plainly", 1, false, 50, Popup.BurstSmall },
        { "a small day, doubled", 1, true, 100, Popup.BurstLarge },
        { "a large day, plainly", 6, false, 300, Popup.BurstLarge },
        { "a day below large, doubled", 5, true, 400, Popup.BurstLarge },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_coin_day_gives_its_coins_or_the_rate_times_them_with_a_burst_by_its_size(string what, int day, bool doubled, int coins, int burst)
    {
        Start(d => { if (day > 1) AtDay(d, day, 1, day - 1, 1); d.Ticks = _now.Ticks; });
        OpenByTitle();
        var before = Save.Coin;
        if (doubled)
        {
            Tap(Daily._BtnGetx2);
            Assert.Equal(Popup.VideoDouble, Assert.Single(_videos).Name);
            _videos[0].Played!();
        }
        else Tap(Daily._BtnGetx1);
        Host.StepFrames(1);
        Assert.True(before + coins == Save.Coin, what);
        Assert.Equal(burst, Burst());
        Assert.True(Daily.IsPage2);
        Assert.Equal(DayText(_now), SignDay);
    }

    [Fact]
    public void The_doubling_video_asks_once_grants_once_and_never_on_a_day_already_claimed()
    {
        Start(d => d.Ticks = _now.Ticks);
        OpenByTitle();
        var before = Save.Coin;

        // A failed video grants nothing and the button may be pressed again.
        Tap(Daily._BtnGetx2);
        _videos[0].Failed!();
        Assert.Equal(before, Save.Coin);
        Assert.True(Daily.IsPage1);
        Host.StepSeconds(0.2);

        // Taps while a request is pending ask nothing more; two "played" answers give one doubled day.
        Tap(Daily._BtnGetx2);
        Host.StepSeconds(0.2);
        Tap(Daily._BtnGetx2);
        Assert.Equal(2, _videos.Count);
        _videos[1].Played!();
        _videos[1].Played!();
        Assert.Equal(before + 100, Save.Coin);
        Assert.Equal(2, SaveReadBack.Game(_run.Data).Daily.DayCount);
        CloseDaily();

        // Next day: the plain claim goes first while the video plays; its late "played" adds nothing.
        _now = _now.AddDays(1);
        BackToTitle();
        Tap(Daily._BtnGetx2);
        Tap(Daily._BtnGetx1);
        _videos[2].Played!();
        Assert.Equal(before + 100 + 80, Save.Coin);
        Assert.Equal(3, Save.Daily.DayCount);

        // The same calendar day the popup reopens on page 2: no second claim of today.
        CloseDaily();
        OpenByTitle();
        Assert.True(Daily.IsPage2);
        Assert.False(Daily._BtnGetx1!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_skin_day_has_no_doubling_and_its_claim_opens_the_reward_popup_that_records_the_skin_with_the_claims_save()
    {
        Start(d => { AtDay(d, 7, 1, 6, 1); d.Ticks = _now.Ticks; });
        OpenByTitle();
        Assert.True(Daily.Selected!.IsSkin);
        Assert.False(Daily._BtnGetx2!.Node.ActiveSelf);
        Assert.Equal("Skin", Daily.Selected.Instance!._TextAmount!.Value);
        Assert.True(Shown(Daily.Selected, Frame.Skin));
        var coins = Save.Coin;

        Tap(Daily._BtnGetx1);
        var saved = SaveReadBack.Game(_run.Data);
        Assert.Equal(SaveManager.SkinData.StatusType.Unlock, saved.AvatarSkin.Skins.Single(s => s.No == 16).Status);
        Assert.Equal(8, saved.Daily.DayCount);
        Assert.Equal(coins, Save.Coin);
        Host.StepSeconds(0.4);
        Assert.True(Achievement.IsShow && Daily.IsShow);
        // The reward popup draws above the strip.
        Assert.True(Achievement.Node.SiblingIndex > Daily.Node.SiblingIndex);
        Tap(Achievement._BtnDontUse);
        Host.StepSeconds(0.4);
        Assert.True(Daily.IsShow && Daily.IsPage2);
    }

    [Fact]
    public void Tomorrow_is_claimed_in_advance_once_and_a_popup_opened_on_page_2_moves_to_the_very_next_day()
    {
        Start(d => d.Ticks = _now.Ticks);
        var coins = Save.Coin;
        OpenByTitle();
        Tap(Daily._BtnGetx1);
        Assert.True(Daily.IsPage2 && Daily._BtnGet!.Node.ActiveSelf && Daily._BtnNoThx!.Node.ActiveSelf);
        Tap(Daily._BtnGet);
        Assert.Equal(Popup.VideoTomorrow, _videos.Single().Name);
        _videos[0].Played!();
        Host.StepSeconds(0.4);
        Assert.False(Daily.IsShow);
        Assert.Equal(coins + 50 + 80, Save.Coin);
        Assert.Equal(DayText(_now.AddDays(1)), SignDay);

        // Claimed through tomorrow: the same day it reopens on page 2 with only the way out.
        OpenByTitle();
        Assert.True(Daily.IsPage2);
        Assert.False(Daily._BtnGet!.Node.ActiveSelf || Daily._BtnNoThx!.Node.ActiveSelf);
        CloseDaily();

        // The next day opens on page 2 (today was claimed the day before); its advance claim grants day 3 and the
        // strip then goes on with day 4, skipping nothing.
        _now = _now.AddDays(1);
        BackToTitle();
        Assert.True(Daily.IsPage2);
        Assert.Equal((3, 100), (Daily.Selected!.Day, Daily.Selected.Data.Amount));
        Tap(Daily._BtnGet);
        _videos[1].Played!();
        Host.StepSeconds(0.4);
        Assert.Equal(coins + 50 + 80 + 100, Save.Coin);

        _now = _now.AddDays(2);
        BackToTitle();
        Assert.Equal((3, 100), (Daily.Items[0].Day, Daily.Items[0].Data.Amount));
        Assert.Equal((4, 150), (Daily.Selected!.Day, Daily.Selected.Data.Amount));
        Assert.Equal("xO.............", Marks(Daily));
        Assert.True(Daily.IsPage1);
    }

    [Fact]
    public void The_claim_day_is_stored_in_one_form_so_a_change_of_locale_never_makes_today_claimable_again()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A Buddhist-calendar locale writes years 543 ahead in its own format.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Start(d => d.Ticks = _now.Ticks);
            OpenByTitle();
            Tap(Daily._BtnGetx1);
            Assert.Equal(DayText(_now), SignDay);
            CloseDaily();

            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            OpenByTitle();
            Assert.True(Daily.IsPage2);
            CloseDaily();

            // A value that is not of the stored form counts as no claim, and says so.
            Vosk.GameData.SetString(Popup.SignDayKey, "3/10/2025");
            using var log = LogLines.Capture();
            OpenByTitle();
            Assert.True(Daily.IsPage1);
            Assert.True(log.Contains("is not a date of the form yyyy-MM-dd"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Opened_at_the_result_it_holds_the_result_once_and_an_opening_while_it_shows_changes_nothing()
    {
        Top.IsAllGuideDone = () => true;
        Start(d => d.Ticks = _now.AddDays(-1).Ticks, GameController.TransitionType.Startup);
        // The title's own once-a-day opening and the popup's new-day opening both happened at this start.
        Assert.Equal(DayText(_now), Vosk.GameData.GetString(Top.AutoOpenSignKey, ""));
        Assert.Equal(GameStatus.Startup, Game.Status);
        Assert.True(Daily.IsShow);
        Assert.Equal(1, UIManager.Instance!.ResultPopup);
        Assert.Equal(15, Host.FindAll<DailyBonusItem>().Count(c => c.Node.ActiveInHierarchy));

        // Opened again while a video plays: the same strip, the same request, one hold.
        var cells = Daily.Items.Select(i => i.Instance).ToList();
        var coins = Save.Coin;
        Tap(Daily._BtnGetx2);
        Daily.Open();
        Host.StepSeconds(0.4);
        Assert.Equal(cells, Daily.Items.Select(i => i.Instance));
        _videos.Single().Played!();
        Assert.Equal(coins + 100, Save.Coin);
        Assert.Equal(1, UIManager.Instance.ResultPopup);
        CloseDaily();
        Assert.Equal(0, UIManager.Instance.ResultPopup);
    }

    [Fact]
    public void An_advance_skin_claim_at_the_result_hands_the_hold_to_the_reward_popup()
    {
        Vosk.GameData.SetString(Popup.SignDayKey, DayText(_now));
        Start(d => { AtDay(d, 7, 1, 6, 1); d.Ticks = _now.AddDays(-1).Ticks; }, GameController.TransitionType.Startup);
        Assert.True(Daily.IsShow && Daily.IsPage2);
        Assert.True(Daily.Selected!.IsSkin);
        Assert.Equal(1, UIManager.Instance!.ResultPopup);
        Tap(Daily._BtnGet);
        _videos.Single().Played!();
        Host.StepSeconds(0.4);
        Assert.False(Daily.IsShow);
        Assert.True(Achievement.IsShow);
        Assert.Equal(1, UIManager.Instance.ResultPopup);
        Tap(Achievement._BtnDontUse);
        Host.StepSeconds(0.4);
        Assert.Equal(0, UIManager.Instance.ResultPopup);
    }

    [Fact]
    public void Skin_icons_render_once_per_cell_and_are_freed_with_their_cells()
    {
        Start(d => d.Ticks = _now.Ticks);
        OpenByTitle();
        var skins = Daily.Items.Where(i => i.IsSkin).ToList();
        Assert.Equal(2, skins.Count);
        Assert.True(Host.StepUntil(() => skins.All(s => s.Instance!.Icon is not null), 20));
        var icons = skins.Select(s => (RenderTexture)s.Instance!.Icon!).ToList();
        Assert.All(skins, s => Assert.Same(s.Instance!.Icon, s.Instance.GetFrame(Frame.Skin)!.GetComponentInChildren<RawImage>(true)!.Texture));
        // Every maker is gone once its icon has come.
        Host.StepFrames(2);
        Assert.DoesNotContain(Host.FindAll<AvatarIcon>(includeInactive: true), a => a.Node.Scene == Daily.Node.Scene);

        // A new selection after a claim renders nothing again.
        Tap(Daily._BtnGetx1);
        Host.StepFrames(4);
        Assert.All(skins, s => Assert.Same(icons[skins.IndexOf(s)], s.Instance!.Icon));
        Assert.All(icons, t => Assert.Equal(1, t.RenderCount));

        // Reopened, the strip is built anew and the old cells' icons are freed.
        CloseDaily();
        OpenByTitle();
        Host.StepFrames(2);
        Assert.All(icons, t => Assert.True(t.IsDisposed));
    }
}
