/*
 * Builds the gallery once in Init: the save is settled first, then the locked video skins are
 * counted, then one cell is made per catalogue row. After that the current page reports each frame
 * whether it holds a video skin, and the random-video button follows that report together with
 * isAdReady as CountLocked last left it. A rewarded video leads from AskVideo to GiveRandomSkin,
 * which changes the save and counts again. The cells watch the equipped number themselves, so
 * nothing here redraws them.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.SkinScene;

/// <summary>
/// The root of the skin gallery "Skin", loaded over the scene that was showing: every catalogue skin in pages of six,
/// the settings, the random video skin, the coin counter, and back to the scene below.
/// </summary>
public class Skin : Base
{
    public const string adName = "rotary_mfzs";
    public const int PageSize = 6;

    public DataAvatar? _DataAvatar;
    public Button? _BtnBack, _BtnYinsi, _BtnProtocol, _BtnSetting, _BtnVideo;
    /// <summary>The scroll content that receives the pages (its last child stays last).</summary>
    public Node? _Content;
    /// <summary>The row that receives the page dots.</summary>
    public Node? _PageIconRoot;
    public Template? _BlueprintItem, _BlueprintPageButton, _BlueprintSkinPage;

    /// <summary>
    /// Refreshed only by CountLocked: true when a video skin is still locked and a video was ready
    /// at that moment.
    /// </summary>
    private bool isAdReady;
    private bool isTransitioning;
    private int lockCount;
    private readonly VideoOnce _video = new();
    private readonly List<PageItem> _pages = new();

    public bool IsAdReady => isAdReady;
    public int LockCount => lockCount;
    public IReadOnlyList<PageItem> Pages => _pages;
    public bool IsTransitioning => isTransitioning;

    private DataAvatar Avatar => _DataAvatar ??= GameTables.Shipped.Avatar;

    protected override void Init()
    {
        var save = SaveManager.Instance;
        // Must come before the cells are made: their loads wait for the one in flight, so one left
        // from an earlier gallery would hold them up.
        SkinItem.ResetLoads(Host);

        if (save is not null && PublisherShell.Of(Host).AllUnlock)
            foreach (var row in Avatar.Skins)
            {
                // A skin with a record already keeps its status; only missing ones are added and
                // saved.
                if (save.FindAvatarData(row.No) is not null) continue;
                save.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
                save.Save();
            }

        _BtnYinsi?.OnClickAsObservable().Subscribe(_ => SafePlatform.Do(Vosk.Platform.OpenPrivacyPolicy, "privacy policy")).AddTo(this);
        _BtnProtocol?.OnClickAsObservable().Subscribe(_ => SafePlatform.Do(Vosk.Platform.OpenUserAgreementByWeb, "user agreement")).AddTo(this);
        _BtnYinsi?.Node.SetActive(false);
        _BtnProtocol?.Node.SetActive(false);

        _BtnSetting?.OnClickAsObservable().Subscribe(_ => PopupSystem.Instance?.Show("SettingPopup", null)).AddTo(this);

        // The flag is never cleared here, so one tap goes back and later taps on this or the video
        // button are ignored.
        _BtnBack?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time).Where(_ => !isTransitioning)
            .Subscribe(_ =>
            {
                isTransitioning = true;
                Coin.Hide((Node?)null);
                SceneManager.Instance?.Back();
            }).AddTo(this);

        _Stream?.Where(p => p.Event == SceneEvent.Showed && p.Name == Node.Name).Take(1)
            .Subscribe(_ => Coin.Show((Node?)null)).AddTo(this);

        CountLocked();

        for (int i = 0; i < Avatar.Skins.Count; i++)
        {
            // Rows 0, 6, 12 and so on open a page, so the last page in the list is the right
            // parent: row 13 lands on page 2.
            if (i % PageSize == 0 && !AddPage(i / PageSize)) return;
            var cell = _BlueprintItem?.Instantiate(_pages[^1].Node);
            // Data must be set before the cell starts, since a cell without it hides its children.
            if (cell?.GetComponent<SkinItem>() is { } item) item.Data = Avatar.Skins[i];
        }

        _BtnVideo?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time).Where(_ => !isTransitioning)
            .Subscribe(_ => AskVideo()).AddTo(this);
    }

    private bool AddPage(int index)
    {
        if (_BlueprintSkinPage is null || _Content is null)
        {
            Log.Error("skin gallery: no page template or scroll content; no skins are shown");
            return false;
        }
        var node = _BlueprintSkinPage.Instantiate(_Content);
        // Just before the content's fixed last child.
        node.SiblingIndex = Math.Max(0, _Content.Children.Count - 2);
        var page = node.GetComponent<PageItem>()!;
        page.Index = index;
        page.Root = _PageIconRoot;
        page.OnNormalPageObservable().Subscribe(v => _BtnVideo?.Node.SetActive(v && isAdReady)).AddTo(this);
        _pages.Add(page);
        return true;
    }

    /// <summary>
    /// Owned means that the save has a record for the number; the record's status is not looked at.
    /// </summary>
    private List<DataAvatar.SkinData> LockedVideoSkins(SaveManager save) =>
        Avatar.Skins.Where(s => s.Lock == DataAvatar.LockType.Video && save.FindAvatarData(s.No) is null).ToList();

    private void CountLocked()
    {
        var save = SaveManager.Instance;
        lockCount = save is null ? 0 : LockedVideoSkins(save).Count;
        isAdReady = lockCount > 0 && ScreenAds.IsVideoReady(adName, true);
        _BtnVideo?.Node.SetActive(isAdReady);
    }

    private void AskVideo()
    {
        if (!_video.TryAsk(Host)) return;
        // The ticket ties the callbacks to this request, and the reward is dropped if the gallery
        // has gone by then.
        var ticket = _video.Ticket;
        ScreenAds.OpenVideo(adName,
            () =>
            {
                if (!this.IsAlive() || !_video.TakeReward(ticket)) return;
                // A new request may follow this one; its own "played" gives its own skin.
                _video.Begin();
                GiveRandomSkin();
            },
            () => _video.Answered(ticket),
            () => _video.Answered(ticket),
            null);
    }

    /// <summary>A video skin the player has not got, at random; nothing when every one is owned.</summary>
    private void GiveRandomSkin()
    {
        if (SaveManager.Instance is not { } save) return;
        // Listed afresh, because a skin may have been bought since the last count.
        var choice = LockedVideoSkins(save);
        if (choice.Count == 0)
        {
            Log.Info("skin gallery: every video skin is owned; the random skin gives nothing");
            CountLocked();
            return;
        }
        var row = choice[Host.Random.Next(choice.Count)];
        save.GetAvatarData(row.No).Status = SaveManager.SkinData.StatusType.Unlock;
        // Wearing the skin also makes its cell ask the scroll view for its page.
        save.Game.AvatarSkin.EquipNo = row.No;
        save.Game.AvatarSkin.GARandomRewardCount++;
        save.Save();
        // Runs after the unlock, so winning the last locked skin brings the count to 0 and hides
        // the button.
        CountLocked();
        GAUtility.SendRewardRandom(save.Game.AvatarSkin.GARandomRewardCount);
    }
}
