using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Cat;

/// <summary>
/// The Cat stage select, a popup of the mode menu: every Cat stage as a numbered button in a scrolling grid. Only the
/// stages in view hold a button, taken from a small pool that is made once; a stage is open when the one before it is
/// cleared, and the next one after the furthest open stage can be opened by a rewarded video.
/// </summary>
public class Select : UIBase
{
    public const string VideoName = "mission_mfzs";

    public DataStage? _DataStage;
    public Template? _BlueprintSelectItem;
    /// <summary>The scroll content; its grid layout gives the cell, spacing and margins once and is then removed.</summary>
    public Node? _Content;
    public Button? _BtnBack;
    /// <summary>The extra gap before every further block of twelve stages.</summary>
    public float _Mergin = 40f;
    /// <summary>Shown when a locked stage is tapped; its button hides it again.</summary>
    public Node? _TipLocked;
    public Button? _BtnTipOk;

    /// <summary>Opens a stage whose video has played.</summary>
    public Action<SelectItemParam>? onUnlocked;

    private SelectLayout _layout;
    private int maxItem;
    private int countX;
    private float _contentHeight;
    private int _progress;
    private Node? _probe;
    private Rect _viewport;
    private bool _built;
    private bool _leaving;
    private readonly List<SelectItemParam> _params = new();
    private readonly List<SelectItem> _pool = new();
    private readonly VideoOnce _video = new();

    public IReadOnlyList<SelectItemParam> Params => _params;
    public IReadOnlyList<SelectItem> Pool => _pool;
    public SelectLayout Layout => _layout;
    public int Columns => countX;
    public float ContentHeight => _contentHeight;
    /// <summary>The index of the stage in progress when the select started.</summary>
    public int ProgressIndex => _progress;
    internal VideoOnce Video => _video;

    private DataStage Table => _DataStage ??= GameTables.Shipped.StageCat;

    protected override void OnStart()
    {
        var order = Table.Order;
        maxItem = order.Count;
        ReadGrid();
        _probe = new Node("Probe");
        _probe.AddComponent<RectTransform>();

        var save = SaveManager.Instance?.Game;
        if (save is not null)
        {
            if (save.CurrentStageIndex < maxItem) _progress = Math.Max(0, save.CurrentStageIndex);
            else
            {
                var i = order.FindIndex(o => o.StageNo == save.CatStageNo);
                if (i >= 0) _progress = i;
                else
                {
                    _progress = 0;
                    // Held in memory only; the next save writes it.
                    save.CurrentStageIndex = 0;
                }
            }
        }

        onUnlocked = UnlockByVideo;
        OnOpen().Take(1).Subscribe(_ => Build()).AddTo(this);
        OnOpen().Subscribe(_ => { _leaving = false; _video.Begin(); }).AddTo(this);
        _BtnBack?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time)
            .Where(_ => IsShow && !_leaving).Subscribe(_ => Close()).AddTo(this);
        // Shown before this start ran: open again so that the layout is built.
        if (IsShow) Open();
        _BtnTipOk?.OnClickAsObservable().Subscribe(_ => _TipLocked?.SetActive(false)).AddTo(this);
        _TipLocked?.SetActive(false);
    }

    private void ReadGrid()
    {
        var grid = _Content?.GetComponent<GridLayoutGroup>();
        if (grid is null)
        {
            Log.Error("Cat select: its content has no grid layout; the stage buttons use a default grid");
            _layout = new SelectLayout(new Vector2(110, 110), new Vector2(30, 30), 60, 60, 20, 20, _Mergin);
            return;
        }
        _layout = new SelectLayout(grid.CellSize, grid.Spacing, grid.Padding.Left, grid.Padding.Right, grid.Padding.Top, grid.Padding.Bottom, _Mergin);
        grid.Enabled = false;
        EngineObject.Destroy(grid);
    }

    private void Build()
    {
        if (_built || _Content is null) return;
        _built = true;
        var content = RectTransform.Of(_Content);
        var view = content.ParentRect ?? content;
        Canvas.ForceUpdateCanvases(Host);
        float width = view.Rect.Width, height = view.Rect.Height;
        countX = _layout.Columns(width);
        int visibleRows = _layout.VisibleRows(height);

        if (_BlueprintSelectItem is not null)
            for (int i = 0; i < (visibleRows + 2) * countX; i++)
                if (_BlueprintSelectItem.Instantiate(_Content).GetComponent<SelectItem>() is { } item)
                {
                    item.Owner = this;
                    _pool.Add(item);
                }

        _contentHeight = _layout.ContentHeight(maxItem, countX);
        content.SizeDelta = new Vector2(content.SizeDelta.X, _contentHeight);
        _probe!.SetParent(_Content, keepWorldPose: false);
        Log.Info("######################### " + (SaveManager.Instance?.Game.CurrentStageIndex ?? 0));

        var save = SaveManager.Instance?.Game;
        var half = _layout.Cell / 2;
        for (int a = 0; a < maxItem; a++)
        {
            var center = _layout.Center(a, countX, width);
            _params.Add(new SelectItemParam
            {
                Order = Table.Order[a], StageIndex = a, CurrentStageIndex = save?.CurrentStageIndex ?? 0, Center = center,
                LeftTop = center + new Vector2(-half.X, half.Y), RightBottom = center + new Vector2(half.X, -half.Y),
            });
        }

        float h = _progress < _params.Count ? MathF.Abs(_params[_progress].Center.Y) - height / 2 : 0;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(h, 0, Math.Max(0, _contentHeight - height)));

        var corners = view.GetWorldCorners();
        _viewport = Bounds(corners[0], corners[2]);

        LateUpdateAsObservable().Subscribe(_ => Bind()).AddTo(this);
        Bind();
    }

    private static Rect Bounds(Vector3 a, Vector3 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    private Vector3 ProbeAt(Vector2 local)
    {
        var rt = RectTransform.Of(_probe!);
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), local, Vector2.Zero);
        return _probe!.Position;
    }

    /// <summary>Gives the stages in view a pooled button and takes it back from those out of view.</summary>
    private void Bind()
    {
        if (_probe is null || !_probe.IsAlive()) return;
        foreach (var p in _params)
        {
            var r = Bounds(ProbeAt(p.LeftTop), ProbeAt(p.RightBottom));
            bool inView = r.X < _viewport.X + _viewport.Width && r.X + r.Width > _viewport.X
                          && r.Y < _viewport.Y + _viewport.Height && r.Y + r.Height > _viewport.Y;
            if (inView && p.SelectItem is null)
            {
                var free = _pool.FirstOrDefault(i => !i.Active);
                if (free is null) continue;
                free.Active = true;
                p.SelectItem = free;
                free.ApplyUI(p, onUnlocked, _TipLocked);
            }
            else if (!inView && p.SelectItem is { } bound)
            {
                bound.Active = false;
                bound.Unbind();
                p.SelectItem = null;
            }
        }
    }

    /// <summary>Whether a tap may start the play scene now (the first tap of an opening does).</summary>
    internal bool TryLeave()
    {
        if (_leaving || !IsShow) return false;
        _leaving = true;
        return true;
    }

    /// <summary>The stage of <paramref name="p"/> has been opened by a video: it counts as cleared and the next one is offered.</summary>
    private void UnlockByVideo(SelectItemParam p)
    {
        var sm = SaveManager.Instance;
        if (sm is null) return;
        var save = sm.Game;
        var order = Table.Order;
        sm.GetStageData(GameMode.Cat, p.Order.StageNo).IsClear = true;
        save.CatStageNo = p.StageIndex + 1 < order.Count ? order[p.StageIndex + 1].StageNo : order[0].StageNo;
        save.CurrentStageIndex = p.StageIndex;
        sm.Save();
        _progress = p.StageIndex;
        p.CurrentStageIndex = save.CurrentStageIndex;
        p.SelectItem?.Refresh();
        if (_params.FirstOrDefault(q => q.StageIndex == p.StageIndex + 1) is { } next)
        {
            next.CurrentStageIndex = save.CurrentStageIndex;
            next.SelectItem?.Refresh();
        }
    }
}
