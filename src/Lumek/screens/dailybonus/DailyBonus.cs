using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using LumekGame.Utility;
using R3;

namespace LumekGame.App.Presenter.DailyBonus;

/// <summary>
/// The daily bonus: a strip of fifteen reward days; today's reward is claimed once (page 1), plainly or multiplied
/// after a rewarded video, and then tomorrow's reward is offered (page 2), which a second video claims in advance.
/// Days advance by claims, never by dates alone. The popup opens itself at the first Top or Startup of each new
/// calendar day (never on the day of the first run) and the title's daily button opens it.
/// </summary>
/// <remarks>
/// <para>The claim date is the preference "sign_day" in the one invariant form of <see cref="Top.DateFormat"/>, so a
/// change of locale never makes today claimable again. Each video button takes one request at a time, and a "played"
/// that comes when its day is already claimed grants nothing.</para>
/// <para>Opened while the play scene shows its result (Startup) the popup holds the result screen back (the popup
/// manager's result count) until it closes, or, after an advance skin claim, until the reward popup it opened
/// closes. Opening it again while it shows changes nothing.</para>
/// </remarks>
public partial class DailyBonus : UIBase
{
    public const int ShowMax = DailyStrip.ShowMax;
    public const string SignDayKey = "sign_day";
    public const string VideoDouble = "sign_mfzs";
    public const string VideoTomorrow = "home_mfzs";
    public const float CoinDelaySec = 0.7f;
    public const int BurstLarge = 30, BurstSmall = 15;

    /// <summary>One day of the strip.</summary>
    public sealed class ItemData
    {
        public int Id;
        /// <summary>The day number shown.</summary>
        public int Day;
        public int TableNo;
        public int TableIndex;
        public DataDailyBonus.DayData Data = new();
        /// <summary>Its cell, while the strip of this opening shows.</summary>
        public DailyBonusItem? Instance;
        /// <summary>The popup's selection: every cell refreshes when it changes.</summary>
        public Observable<ItemData>? Stream;

        public bool IsSkin => Data.Item == DataDailyBonus.ItemType.Skin;
    }

    public DataDailyBonus? _DataDailyBonus;
    public DataAvatar? _DataAvatar;
    public Template? _BlueprintItem;
    public Node? _Root;
    public Text? _TextDay;
    public Button? _BtnHome, _BtnGetx1, _BtnGetx2, _BtnGet, _BtnNoThx;
    public Text? _TextRewardRate;

    private readonly List<ItemData> items = new();
    private ItemData? selected;
    private readonly Subject<ItemData> stream = new();
    private int showDay;
    private bool isFirstDay;
    private bool isResult;
    private bool isShowUI;
    private DateTime _lastShow, _checkTime;

    private readonly VideoOnce _videoDouble = new(), _videoTomorrow = new();
    private bool _shownBeforeOpen;
    private bool _holdsResult;
    private int _opening;

    public IReadOnlyList<ItemData> Items => items;
    public ItemData? Selected => selected;
    public int ShowDay => showDay;
    public bool IsFirstDay => isFirstDay;
    /// <summary>Today's claim shows (its button group is on).</summary>
    public bool IsPage1 => _BtnGetx1?.Node.Parent is { ActiveSelf: true };
    /// <summary>Tomorrow's reward shows.</summary>
    public bool IsPage2 => _BtnGet?.Node.Parent is { ActiveSelf: true };
    public bool HoldsResult => _holdsResult;

    private DataDailyBonus Tables => _DataDailyBonus ??= GameTables.Shipped.DailyBonus;
    private DataAvatar Avatar => _DataAvatar ??= GameTables.Shipped.Avatar;
    private static SaveManager? Save => SaveManager.Instance;

    // ------------------------------------------------------------------ the claim date

    private static DateTime Today => Top.Today().Date;

    public static DateTime getTomorrow() => Today.AddDays(1);

    public static void saveSignToday() => Vosk.GameData.SetString(SignDayKey, Today.ToString(Top.DateFormat, System.Globalization.CultureInfo.InvariantCulture));

    public static void saveSignTomorrow() => Vosk.GameData.SetString(SignDayKey, getTomorrow().ToString(Top.DateFormat, System.Globalization.CultureInfo.InvariantCulture));

    public static bool haveSignedToday() => SignedDay() is { } d && d >= Today;

    public static bool haveSignedTomorrow() => SignedDay() is { } d && d >= getTomorrow();

    /// <summary>The day of the last claim; null when none is stored or the text is not a date of the stored form.</summary>
    public static DateTime? SignedDay()
    {
        var text = Vosk.GameData.GetString(SignDayKey, "");
        Log.Debug($"daily bonus: {SignDayKey} = \"{text}\"");
        if (text.Length == 0) return null;
        if (DateTime.TryParseExact(text, Top.DateFormat, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var day)) return day.Date;
        Log.Warn($"daily bonus: {SignDayKey} \"{text}\" is not a date of the form {Top.DateFormat}; counted as no claim");
        return null;
    }

    // ------------------------------------------------------------------ creation

    // Set up at creation, before any screen of the scene starts: the title may open the popup from its own start.
    protected override void OnCreate()
    {
        base.OnCreate();
        stream.AddTo(this);
        var daily = Save?.Game.Daily;
        _checkTime = Top.Today();
        _lastShow = daily is null ? DateTime.MinValue : new DateTime(Math.Clamp(daily.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        _BtnHome?.Node.SetActive(true);
        _BtnGet?.Node.SetActive(false);
        _BtnNoThx?.Node.SetActive(false);
        SetText(_TextRewardRate, TextData.Get("Daily_Rate", Tables.RewardRate));

        OnPreOpen().Subscribe(_ => _shownBeforeOpen = IsShow).AddTo(this);
        OnOpen().Subscribe(_ => Opened()).AddTo(this);
        OnClose().Subscribe(_ => Closed()).AddTo(this);
        BindButtons();

        if (RecordFirstDay(_checkTime)) _lastShow = _checkTime;
    }

    /// <summary>
    /// A new record: <paramref name="today"/> counts as shown, so the popup does not open by itself on the day of the
    /// first run. True when the record was new.
    /// </summary>
    internal static bool RecordFirstDay(DateTime today)
    {
        if (Save is not { } save || save.Game.Daily is not { Ticks: 0 } daily) return false;
        daily.Ticks = today.Ticks;
        save.Save();
        return true;
    }

    /// <summary>Whether the popup, made now, would open by itself at a Top or Startup: the last showing was on another day.</summary>
    internal static bool DueToday()
    {
        if (Save?.Game.Daily is not { } daily) return false;
        var last = new DateTime(Math.Clamp(daily.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        return Top.Today().Date != last.Date;
    }

    protected override void OnStart()
    {
        if (GameController.Instance is not { } gc)
        {
            checkOpen();
            _started = true;
            return;
        }
        gc.OnStatusObservable().Subscribe(s =>
        {
            isResult = s == GameStatus.Startup;
            // Shown already (the title opened it) when the result status came: the result waits for it all the same.
            if (isResult && IsShow) HoldResult();
            if (s is GameStatus.Top or GameStatus.Startup) checkOpen();
        }).AddTo(this);
    }

    private bool _started;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started && GameController.Instance is null) checkOpen();
    }

    /// <summary>Opens the popup when the last showing was on another calendar day.</summary>
    public void checkOpen()
    {
        _checkTime = Top.Today();
        // Without a save there is no record of days to show.
        if (Save is null || _checkTime.Date == _lastShow.Date || IsShow) return;
        Log.Info("daily bonus: a new day; the popup opens");
        Open();
    }

    // ------------------------------------------------------------------ opening and closing

    protected override void OpenAnim(Action cb)
    {
        // Shown again while it shows: no second fade from nothing.
        if (_shownBeforeOpen) { cb(); return; }
        base.OpenAnim(cb);
    }

    private void Opened()
    {
        if (_shownBeforeOpen) return;
        _opening++;
        _videoDouble.Begin();
        _videoTomorrow.Begin();
        isShowUI = false;
        if (isResult || GameController.Instance is { Status: GameStatus.Startup }) HoldResult();
        BuildStrip();
    }

    private void Closed()
    {
        if (!_holdsResult || isShowUI) return;
        ReleaseResult();
    }

    private void HoldResult()
    {
        if (_holdsResult || UIManager.Instance is not { } ui) return;
        _holdsResult = true;
        ui.ResultPopup += 1;
    }

    private void ReleaseResult()
    {
        if (!_holdsResult) return;
        _holdsResult = false;
        if (UIManager.Instance is { } ui) ui.ResultPopup = Math.Max(0, ui.ResultPopup - 1);
    }

    private void BuildStrip()
    {
        var save = Save;
        if (save is null)
        {
            Log.Error("daily bonus: no save manager; the strip cannot be built");
            return;
        }
        var daily = save.Game.Daily;
        isFirstDay = daily.DayCount <= 1;
        showDay = daily.DayCount;

        foreach (var item in items)
            if (item.Instance.IsAlive())
            {
                item.Instance!.Node.SetActive(false);
                EngineObject.Destroy(item.Instance.Node);
            }
        items.Clear();

        daily.Ticks = _checkTime.Ticks;
        _lastShow = _checkTime;

        var layout = DailyStrip.Build(Tables, daily);
        for (int i = 0; i < layout.Items.Count && i < ShowMax; i++)
        {
            var item = layout.Items[i];
            item.Stream = stream;
            items.Add(item);
            var node = _BlueprintItem?.Instantiate(_Root ?? Node);
            var cell = node?.GetComponentInChildren<DailyBonusItem>(includeInactive: true);
            if (cell is null)
            {
                if (node is not null) EngineObject.Destroy(node);
                Log.Error("daily bonus: the day template makes no day cell");
                continue;
            }
            cell._DataAvatar ??= Avatar;
            cell._DataDailyBonus ??= Tables;
            item.Instance = cell;
            cell.Set(item);
        }
        selected = layout.Selected;
        // The showing and a newly drawn table are kept even when nothing is claimed today.
        save.Save();

        if (haveSignedToday()) setPage2();
        else setPage1();
        if (selected is not null) stream.OnNext(selected);
    }

    // ------------------------------------------------------------------ pages

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private void setPage1()
    {
        SetText(_TextDay, TextData.Get("Daily_Title_Day", showDay));
        _BtnGetx1?.Node.SetActive(true);
        _BtnGetx1?.Node.Parent?.SetActive(true);
        _BtnGetx2?.Node.SetActive(selected is { IsSkin: false } && ScreenAds.IsVideoReady(VideoDouble, true));
        _BtnGet?.Node.SetActive(false);
        _BtnGet?.Node.Parent?.SetActive(false);
        _BtnNoThx?.Node.SetActive(false);
    }

    private void setPage2()
    {
        SetText(_TextDay, TextData.Get("Daily_Title_Day2", showDay));
        _BtnGetx1?.Node.SetActive(false);
        _BtnGetx1?.Node.Parent?.SetActive(false);
        _BtnGetx2?.Node.SetActive(false);
        _BtnGet?.Node.Parent?.SetActive(true);
        var signed = haveSignedTomorrow();
        _BtnGet?.Node.SetActive(!signed && ScreenAds.IsVideoReady(VideoTomorrow, true));
        _BtnNoThx?.Node.SetActive(!signed);
    }
}
