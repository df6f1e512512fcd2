using Engine;
using Engine.Content;
using LumekGame.Data;
using R3;

namespace LumekGame.App.SkinScene;

/// <summary>
/// One page of the gallery (six cells) with its dot in the page-dot row. The scroll view tells every page each frame
/// which page it is heading for; the page lights its dot, says whether it is the current page with a video skin on
/// it, and keeps its cells active only while it is within one page of the current one.
/// </summary>
public class PageItem : Component
{
    public Template? _BlueprintPageIcon;
    /// <summary>The page holds the equipped skin: the gallery opens on it.</summary>
    public bool FirstCursor;
    public int Index;
    /// <summary>The row that receives the page's dot.</summary>
    public Node? Root;

    private readonly Subject<int> _Stream = new();
    private readonly Subject<int> _FocusStream = new();
    private readonly Subject<bool> _NormalPageStream = new();
    private readonly ReactiveProperty<bool> _CullingStream = new(true);
    private Node? _dot;
    private List<SkinItem>? _cells;
    private bool _hasVideoSkin;

    public Node? Dot => _dot;

    protected override void OnCreate()
    {
        _Stream.AddTo(this);
        _FocusStream.AddTo(this);
        _NormalPageStream.AddTo(this);
        _CullingStream.AddTo(this);
    }

    protected override void OnStart()
    {
        if (_BlueprintPageIcon is null || Root is null) return;
        _dot = _BlueprintPageIcon.Instantiate(Root);
        var lit = _dot.Children.Count > 0 ? _dot.Children[0] : null;
        lit?.SetActive(false);
        _Stream.Subscribe(i => lit?.SetActive(i == Index)).AddTo(this);
    }

    /// <summary>The scroll view heads for page <paramref name="index"/> (called every frame).</summary>
    public void OnSelecting(int index)
    {
        _Stream.OnNext(index);
        if (index == Index)
        {
            // The cells are all made with the page, before the first frame: look them up once.
            if (_cells is null)
            {
                _cells = Node.GetComponentsInChildren<SkinItem>(includeInactive: true);
                _hasVideoSkin = _cells.Exists(c => c.Data?.Lock == DataAvatar.LockType.Video);
            }
            _NormalPageStream.OnNext(_hasVideoSkin);
        }
        var near = Index >= index - 1 && Index <= index + 1;
        _CullingStream.Value = near;
    }

    /// <summary>Asks the scroll view to go to this page.</summary>
    public void OnFocus() => _FocusStream.OnNext(Index);

    public Observable<int> OnFocusObservable() => _FocusStream;
    /// <summary>While this page is the current one: whether it holds a video skin.</summary>
    public Observable<bool> OnNormalPageObservable() => _NormalPageStream;
    /// <summary>Whether the page is within one page of the current one (its cells stay active); the current value first.</summary>
    public Observable<bool> OnCullingObservable() => _CullingStream;

    public IReadOnlyList<SkinItem> Cells() => _cells ?? Node.GetComponentsInChildren<SkinItem>(includeInactive: true);
}
