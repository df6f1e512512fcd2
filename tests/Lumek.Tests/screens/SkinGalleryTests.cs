/*
 * Runs the game up to the play scene, opens the skin gallery over it and works it through real
 * taps, drags and wheel steps. Open does the common part: it starts the run, lets the test edit
 * the live save, changes to the Skin scene and waits until the current page's models are loaded.
 * The save has to be prepared in that callback, because the gallery builds its pages and picks its
 * first page from it. Videos are only recorded, and the tests call the stored callbacks
 * themselves. Results are read from the cells, the popup, the live save and the stored save.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.App.SkinScene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;
using static LumekGame.Data.DataAvatar;

namespace Lumek.Tests.Screens;

/// <summary>
/// The skin gallery over the play scene: pages and culling, paging by drag and wheel, wearing an owned skin, buying a
/// locked one (or reading its condition), the caged special skins, the random video skin, and going back.
/// </summary>
public sealed class SkinGalleryTests : IDisposable
{
    private readonly GameRun _run;
    private readonly List<(string Name, Action? Played, Action? Failed)> _videos = new();
    private bool _allUnlock;

    /// <summary>
    /// Takes the answer from a delegate, so the service sees the current _allUnlock each time it is
    /// asked and not its value at registration.
    /// </summary>
    private sealed class UnlockAll : LumekGame.Wiring.PublisherShellLink
    {
        public Func<bool> All = () => false;
        public override bool AllUnlock => All();
    }

    public SkinGalleryTests()
    {
        // The run must exist first, since its host takes the service registered below.
        _run = new GameRun();
        ScreenAds.IsVideoReady = (_, _) => true;
        ScreenAds.OpenVideo = (name, played, failed, notReady, done) => _videos.Add((name, played, failed));
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
        _run.Host.SetService<LumekGame.App.IPublisherShell>(new UnlockAll { All = () => _allUnlock });
    }

    public void Dispose() => _run.Dispose();

    private HeadlessHost Host => _run.Host;
    /// <summary>
    /// Looked up on each use and not cached, because the manager is there only once the run has
    /// started.
    /// </summary>
    private SaveManager.GameData Save => SaveManager.Instance!.Game;
    private static DataAvatar Catalogue => GameTables.Shipped.Avatar;
    private Skin Gallery => Host.FindFirst<Skin>()!;
    private ScrollRectEx Scroll => Host.FindFirst<ScrollRectEx>()!;
    private SkinPopup Popup => Host.FindFirst<SkinPopup>(includeInactive: true)!;

    /// <summary>
    /// Searches inactive cells too, since pages away from the current one switch theirs off. Single
    /// makes a missing or doubled skin number fail here.
    /// </summary>
    private SkinItem Cell(int no) => Host.FindAll<SkinItem>(includeInactive: true).Single(c => c.Data?.No == no);

    /// <summary>The play scene with <paramref name="save"/>, then the gallery over it, every model of the first pages loaded.</summary>
    private void Open(Action<SaveManager.GameData>? save = null)
    {
        _run.Start();
        var tables = GameTables.Shipped;
        var registry = TemplateRegistry.Of(Host);
        // Gives each stage path a bare node, so the play scene can start whichever stage it picks
        // without loading its content.
        foreach (var row in tables.Stage.Order) registry.Register(tables.Stage.StagePath(row), () => new Node("Stand-in " + row.Name));
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
        // Runs before the scene change; a later edit would come after the gallery has read the
        // save.
        save?.Invoke(Save);
        SceneManager.Instance!.Change("Skin", false, null);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Skin>() is not null && SceneManager.Instance!.ActiveName == "Skin" && !SceneManager.Instance.IsChanging, 240));
        // The count is checked first because Pages is empty until the gallery has filled it, and
        // indexing it then would throw.
        Assert.True(Host.StepUntil(() => Scroll.Pages.Count > 0 && Scroll.Pages[Scroll.Target].Cells().All(c => c.IsLoaded), 240));
    }

    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        // Brings the layout up to date, so that the tap lands on the control's present centre and
        // not on an old position.
        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(b!.Node).ScreenRect.Center);
    }

    private static void Own(SaveManager.GameData g, params int[] nos)
    {
        // Adds a record without looking for an existing one, so a number should be given only
        // once.
        foreach (var no in nos) g.AvatarSkin.Skins.Add(new SaveManager.SkinData { No = no, Status = SaveManager.SkinData.StatusType.Unlock });
    }

    [Fact]
    public void The_catalogue_fills_pages_of_six_the_gallery_opens_on_the_worn_skin_and_only_near_pages_keep_their_cells()
    {
        var last = Catalogue.Skins[^1].No;
        Open(g => { Own(g, last); g.AvatarSkin.EquipNo = last; });
        var pages = Gallery.Pages;
        // Rounds up: 12 skins give 17 / 6 = 2 pages and 13 give 18 / 6 = 3, the last one partly
        // filled.
        Assert.Equal((Catalogue.Skins.Count + 5) / 6, pages.Count);
        Assert.Equal(Enumerable.Range(0, pages.Count), pages.Select(p => p.Index));
        Assert.All(pages.SkipLast(1), p => Assert.Equal(6, p.Cells().Count()));
        // In catalogue order, and the content's fixed last child is still last.
        Assert.Equal(Catalogue.Skins.Select(s => s.No), pages.SelectMany(p => p.Cells()).Select(c => c.Data!.No));
        Assert.Equal("End", Gallery._Content!.Children[^1].Name);

        // The worn skin's page (the last) is current: its neighbour keeps its cells, the others not.
        Assert.Equal(pages.Count - 1, Scroll.Target);
        Host.StepFrames(2);
        // Pages lie side by side to the right, so showing page n moves the content n page widths
        // to the left.
        Assert.Equal(-(Scroll.PageWidth * (pages.Count - 1)), Gallery._Content.GetComponent<RectTransform>()!.AnchoredPosition.X, 1);
        bool Shown(PageItem p) => p.Cells().All(c => c.Node.ActiveSelf);
        Assert.True(Shown(pages[^1]) && Shown(pages[^2]));
        // Holds only with three pages or more; with two, the first page would be the neighbour
        // that stays shown.
        Assert.DoesNotContain(pages[0].Cells(), c => c.Node.ActiveSelf);
        // Dots: one per page, lit for the current one.
        var dots = Gallery._PageIconRoot!.Children;
        Assert.Equal(pages.Count, dots.Count);
        // Keeps the indexes of the lit dots, so both a wrong dot and a second lit one fail.
        Assert.Equal(new[] { pages.Count - 1 }, dots.Select((d, i) => (d, i)).Where(x => x.d.Children[0].ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void A_slow_drag_settles_on_the_nearest_page_a_fling_runs_out_first_and_the_wheel_turns_a_page()
    {
        Open();
        Assert.Equal(0, Scroll.Target);
        Canvas.ForceUpdateCanvases(Host);
        var view = RectTransform.Of(Scroll.Node).ScreenRect;
        var mid = new Vector2(view.Center.X, view.Center.Y);
        var w = Scroll.PageWidth;
        var content = Gallery._Content!.GetComponent<RectTransform>()!;

        // A little more than half a page, slowly: it goes on to page 1 and snaps exactly there.
        Host.Drag(mid + new Vector2(view.Width * 0.3f, 0), mid - new Vector2(view.Width * 0.3f, 0), frames: 60);
        // Compared exactly: the snap has to end on the page position itself, not merely close to
        // it.
        Assert.True(Host.StepUntil(() => content.AnchoredPosition.X == -w, 120));
        Assert.Equal(1, Scroll.Target);

        // A quick fling: the view keeps going on its own speed before it settles.
        Host.Drag(mid + new Vector2(view.Width * 0.3f, 0), mid - new Vector2(view.Width * 0.3f, 0), frames: 6);
        Assert.True(MathF.Abs(Scroll.Velocity.X) >= ScrollRectEx.CorrectionVelocity);
        // The page where a fling ends is left open; it only has to stand still on a whole page.
        Assert.True(Host.StepUntil(() => Scroll.Velocity.X == 0 && content.AnchoredPosition.X % w == 0, 240));

        // Returns to a known page, because the fling may have stopped anywhere.
        Scroll.GoTo(1);
        Assert.True(Host.StepUntil(() => content.AnchoredPosition.X == -w, 120));
        Host.Input.AddWheel(-1);
        Assert.True(Host.StepUntil(() => content.AnchoredPosition.X == -(w * 2), 120));
        Host.Input.AddWheel(1);
        Assert.True(Host.StepUntil(() => content.AnchoredPosition.X == -w, 120));
        // Past the first page the wheel goes nowhere.
        Host.Input.AddWheel(1);
        // From page 1 the first step reaches page 0 and this one has nowhere to go, so the
        // position stays at 0.
        Host.Input.AddWheel(1);
        Host.StepSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.X);
    }

    [Fact]
    public void A_tap_on_an_owned_skin_wears_it_and_the_badge_follows()
    {
        Open(g => Own(g, 4));
        var chef = Cell(4);
        Assert.False(chef.IsLock);
        Assert.False(chef._Active!.ActiveSelf);
        Tap(chef._BtnCell);
        Assert.Equal(4, Save.AvatarSkin.EquipNo);
        // Reads the save back from storage, which shows that the tap also wrote it.
        Assert.Equal(4, SaveReadBack.Game(_run.Data).AvatarSkin.EquipNo);
        // The badges follow the worn number on a later frame, not within the tap.
        Host.StepFrames(2);
        Assert.True(chef._Active.ActiveSelf);
        Assert.False(Cell(0)._Active!.ActiveSelf);
        // The worn skin's model is in its own colours; a locked one is tinted.
        Assert.All(chef.Materials, m => Assert.Equal(m.Color, m.Mat.Color));
        Assert.All(Cell(5).Materials, m => Assert.Equal(Cell(5)._LockColor, m.Mat.Color));
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void A_video_skin_is_bought_with_exactly_its_price_and_dances_before_the_gallery_comes_back(int coins, bool bought)
    {
        var runner = Catalogue.Find(1)!;
        Assert.Equal(300, runner.Coin);
        Open(g => g.Coin = coins);
        Tap(Cell(1)._BtnCell);
        Host.StepSeconds(0.4);
        Assert.True(Popup.IsShow);
        Assert.Same(runner, Popup.Row);
        Assert.True(Popup._Price!.ActiveSelf && !Popup._Desc!.ActiveSelf);
        Assert.Equal("300", Popup._TextPrice!.Value);
        Assert.True(Popup._Bgs[(int)SkinPopup.BgType.Normal].ActiveSelf);
        Assert.Equal(bought, Popup.Decide!.Interactable);
        Assert.False(Popup._Mask!.ActiveSelf);
        Assert.NotNull(Popup.Preview);

        // With 299 coins the button is not interactable, so this tap must have no effect.
        Tap(Popup.Decide);
        Host.StepSeconds(0.5);
        Assert.Equal(bought ? 0 : 299, Save.Coin);
        Assert.Equal(bought, Save.AvatarSkin.Skins.Exists(s => s.No == 1));
        if (!bought)
        {
            Assert.True(Popup.IsShow);
            return;
        }
        Assert.False(Popup.IsShow);
        Assert.Null(Popup.Preview);
        Assert.Equal(1, Save.AvatarSkin.EquipNo);
        var reward = Host.FindAll<Reward>(includeInactive: true).Single(r => r.IsShow);
        // Makes sure the popup belongs to the gallery's own scene and not to the play scene.
        Assert.Equal("Skin", reward.Node.Scene!.Name);
        Assert.True(reward.IsPage2 && reward.Current!.IsGot);
        // The mask stays off through the purchase and the dance, and comes back only after the
        // reward popup has closed.
        Assert.False(Popup._Mask.ActiveSelf);
        reward.CloseEx();
        Host.StepSeconds(0.5);
        Assert.True(Popup._Mask.ActiveSelf);
        Host.StepFrames(2);
        Assert.False(Cell(1).IsLock);
        Assert.True(Cell(1)._Active!.ActiveSelf);
    }

    [Fact]
    public void A_skin_won_by_a_condition_shows_it_and_cannot_be_bought()
    {
        // Far more coins than the purchases in the other tests need, so a refusal cannot be for
        // lack of money.
        Open(g => g.Coin = 5000);
        var astronaut = Catalogue.Skins.First(s => s.Lock == LockType.Stage);
        // Six cells to a page, so a skin at position 14 is on page 14 / 6 = 2. The page has to be
        // brought into view first, as cells on distant pages are inactive and cannot be tapped.
        Gallery.Pages[Catalogue.Skins.IndexOf(astronaut) / 6].OnFocus();
        Host.StepSeconds(1);
        Assert.Equal(Catalogue.Skins.IndexOf(astronaut) / 6, Scroll.Target);
        Assert.True(Cell(astronaut.No)._Lock!.ActiveInHierarchy);
        Tap(Cell(astronaut.No)._BtnLock);
        Host.StepSeconds(0.4);
        Assert.True(Popup.IsShow);
        Assert.True(Popup._Desc!.ActiveSelf && !Popup._Price!.ActiveSelf);
        Assert.Equal(LockDescText(GameTables.Shipped.DailyBonus, astronaut), Popup._TextDesc!.Value);
        Assert.Contains(astronaut.Amount.ToString(), Popup._TextDesc.Value);
        Assert.True(Popup._Bgs[(int)SkinPopup.BgType.Achievement].ActiveSelf);
        Assert.False(Popup.Decide!.Interactable);
        // Called directly to get past the disabled button: the handler itself must refuse,
        // spending nothing and creating no record.
        Popup.OnDecide();
        Host.StepSeconds(0.5);
        Assert.Equal(5000, Save.Coin);
        Assert.Null(SaveManager.Instance!.FindAvatarData(astronaut.No));
        Assert.True(Popup._Mask!.ActiveSelf);
    }

    [Fact]
    public void A_locked_special_skin_hangs_caged_and_once_owned_in_its_own_colours()
    {
        Open(g => g.Coin = 800);
        var diver = Cell(2);
        Assert.True(diver.IsLock);
        Assert.True(diver._Special!.ActiveSelf && diver._SpecialCage!.ActiveSelf);
        Assert.False(diver._Unlock!.ActiveSelf);
        Assert.Equal(IconShape.Cage, diver._LockIcon!.Shape);
        // Gives the caged model's animator time to reach its state.
        Host.StepSeconds(0.5);
        Assert.Equal("Caged", SkinModel.AnimatorOf(diver.Caged)!.GetCurrentStateInfo().Name);

        Tap(diver._BtnCell);
        Host.StepSeconds(0.4);
        Assert.True(Popup._Bgs[(int)SkinPopup.BgType.Special].ActiveSelf);
        Tap(Popup.Decide);
        Host.StepSeconds(0.5);
        var special = Host.FindAll<RewardSpecial>(includeInactive: true).Single(r => r.IsShow);
        Assert.True(special.IsPage2);
        special.CloseEx();
        Host.StepSeconds(0.5);
        // The same cell object is read before and after the purchase, so the gallery has to
        // refresh it in place.
        Assert.False(diver.IsLock);
        Assert.True(diver._Unlock.ActiveSelf);
        Assert.False(diver._Special.ActiveSelf);
        Assert.All(diver.Materials, m => Assert.Equal(m.Color, m.Mat.Color));
    }

    [Fact]
    public void The_random_video_skin_asks_once_at_a_time_gives_only_unowned_video_skins_and_nothing_when_none_is_left()
    {
        var video = Catalogue.Skins.Where(s => s.Lock == LockType.Video).Select(s => s.No).ToList();
        // Leaves one video skin unowned, which makes the random pick certain: it can only be the
        // first.
        Open(g => Own(g, video.Skip(1).ToArray()));
        var button = Gallery._BtnVideo!;
        Assert.True(button.Node.ActiveSelf);
        Tap(button);
        Host.StepSeconds(0.2);
        // A second tap while the first request is unanswered must not ask again.
        Tap(button);
        var ask = Assert.Single(_videos);
        Assert.Equal(Skin.adName, ask.Name);

        ask.Played!();
        Assert.Equal(video[0], Save.AvatarSkin.EquipNo);
        Assert.Equal(1, Save.AvatarSkin.GARandomRewardCount);
        Assert.True(Save.AvatarSkin.Skins.Exists(s => s.No == video[0]));
        // Skins locked by a stage condition are still unowned here, so LockCount leaves them out,
        // and the button goes when it reaches 0.
        Assert.Equal(0, Gallery.LockCount);
        Host.StepFrames(2);
        Assert.False(button.Node.ActiveSelf);
        // A second "played" of the same request gives nothing more.
        ask.Played!();
        Assert.Equal(1, Save.AvatarSkin.GARandomRewardCount);
    }

    [Fact]
    public void A_played_video_that_finds_every_video_skin_owned_grants_nothing()
    {
        Open();
        Tap(Gallery._BtnVideo);
        var equipped = Save.AvatarSkin.EquipNo;
        // The skins become owned between the request and its answer. GetAvatarData is used because
        // these skins need not have a record yet.
        foreach (var s in Catalogue.Skins.Where(s => s.Lock == LockType.Video)) SaveManager.Instance!.GetAvatarData(s.No).Status = SaveManager.SkinData.StatusType.Unlock;
        // Counted after the loop, so the comparison shows only what the callback adds.
        var records = Save.AvatarSkin.Skins.Count;
        _videos[0].Played!();
        Assert.Equal((equipped, records, 0), (Save.AvatarSkin.EquipNo, Save.AvatarSkin.Skins.Count, Save.AvatarSkin.GARandomRewardCount));
    }

    [Fact]
    public void With_every_skin_unlocked_by_the_channel_each_gets_a_record_and_owned_ones_are_untouched()
    {
        // Set before Open, because the records are made while the gallery opens.
        _allUnlock = true;
        Open(g => g.AvatarSkin.Skins.Add(new SaveManager.SkinData { No = 3, Status = SaveManager.SkinData.StatusType.Unlock, Amount = 7 }));
        var saved = SaveReadBack.Game(_run.Data).AvatarSkin.Skins;
        // Both sides are sorted since the records' order does not matter; equal lists also mean
        // one record per skin and no duplicate for 3.
        Assert.Equal(Catalogue.Skins.Select(s => s.No).OrderBy(n => n), saved.Select(s => s.No).OrderBy(n => n));
        // The amount of 7 shows that the existing record was kept and not replaced by a new one.
        Assert.Equal(7, saved.Single(s => s.No == 3).Amount);
        Assert.All(Gallery.Pages[0].Cells(), c => Assert.False(c.IsLock));
    }

    [Fact]
    public void The_gallery_shows_its_own_coin_counter_and_back_returns_to_the_play_scene_once()
    {
        Open(g => g.Coin = 120);
        // Lets the counter settle, so that the displayed number equals the 120 coins.
        Host.StepSeconds(1);
        var mine = Coin.Find(null)!;
        Assert.Equal("Skin", mine.Node.Scene!.Name);
        Assert.True(mine.IsVisible);
        Assert.Equal(120, mine.Displayed);

        Tap(Gallery._BtnBack);
        // The second tap falls into the running transition and must not start another scene
        // change.
        Tap(Gallery._BtnBack);
        Assert.True(Gallery.IsTransitioning);
        Assert.True(Host.StepUntil(() => Host.FindFirst<Skin>() is null && !SceneManager.Instance!.IsChanging, 240));
        Assert.Equal("Game", SceneManager.Instance!.ActiveName);
        // The same lookup finds the play scene's counter again once the gallery is gone.
        Assert.Equal("Game", Coin.Find(null)!.Node.Scene!.Name);
        Assert.Equal(new[] { "Game" }, SceneManager.Instance.SceneList);
    }
}
