using System.Collections;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using LumekGame.App.Game.Rope;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.SkinScene;

/// <summary>
/// One cell of the gallery: the skin's model hanging from a rope in its caught idle, in the colours of an owned skin
/// or tinted with a lock, a locked special skin caged; a tap wears an owned skin or opens the skin popup. Models load
/// one at a time, and only while the cell's page is near the current one.
/// </summary>
public class SkinItem : Component
{
    /// <summary>A material of the loaded model and its colour as loaded.</summary>
    public sealed class MaterialData
    {
        public required Material Mat;
        public Color Color;
    }

    public Node? _Unlock, _Special, _UnlockMesh, _SpecialMesh, _SpecialCage, _Active;
    /// <summary>The lock over a locked skin, and its icon (a cage on a special skin).</summary>
    public Node? _Lock;
    public IconImage? _LockIcon;
    public Button? _BtnLock;
    /// <summary>The cell's own button, over the whole card.</summary>
    public Button? _BtnCell;
    /// <summary>The shader every material of the loaded models gets.</summary>
    public string _Shader = "Standard/Lit";
    /// <summary>The card's colour for a special skin and for a skin won by a condition (others keep the template's).</summary>
    public Color _ColorUnlockSp = Color.FromHex("#FFE7A8");
    public Color _ColorUnlockAchievement = Color.FromHex("#D8F0DA");
    /// <summary>The lock's look on a caged special skin.</summary>
    public IconShape _LockShapeSp = IconShape.Cage;
    /// <summary>The tint of a locked skin's materials.</summary>
    public Color _LockColor = Color.FromHex("#4A5266");
    /// <summary>The skin's name on the card, when the layout has a label for it.</summary>
    public Text? _TextName;

    /// <summary>The catalogue row of the cell (set by the gallery right after making the cell).</summary>
    public DataAvatar.SkinData? Data;

    private Node? _Mesh;
    private Node? _caged;
    private bool isLock;
    private PageItem? _page;
    private readonly List<MaterialData> _materials = new();
    private List<RopeRenderer> _ropes = new();
    private CaughtIdle? _idle;
    private readonly Subject<Unit> _loaded = new();

    public bool IsLock => isLock;
    public bool IsLoaded { get; private set; }
    public Node? Mesh => _Mesh;
    public Node? Caged => _caged;
    public IReadOnlyList<MaterialData> Materials => _materials;
    public CaughtIdle? Idle => _idle;

    // One model load in flight for the gallery of a host; the gallery clears it when it is built.
    private sealed class Loads
    {
        public ResourceRequest<Template>? InFlight;
    }

    /// <summary>Forgets the load in flight (a new gallery starts with none).</summary>
    public static void ResetLoads(GameHost host) => HostState.Of<Loads>(host).InFlight = null;

    /// <summary>Whether a model load of this host's gallery is under way.</summary>
    public static bool IsLoading(GameHost host) => HostState.Of<Loads>(host).InFlight is { IsDone: false };

    protected override void OnCreate() => _loaded.AddTo(this);

    protected override void OnStart()
    {
        if (Data is null || string.IsNullOrEmpty(Data.Name))
        {
            foreach (var c in Node.Children) c.SetActive(false);
            return;
        }
        _page = Node.GetComponentInParent<PageItem>();
        _ropes = Node.GetComponentsInChildren<RopeRenderer>(includeInactive: true);
        foreach (var r in _ropes) r.Node.SetActive(false);
        _UnlockMesh?.SetActive(false);
        _SpecialMesh?.SetActive(false);
        _SpecialCage?.SetActive(false);
        if (_TextName is not null) _TextName.Value = TextData.Get("Skin_Name_" + Data.Name);

        _loaded.Take(1).Subscribe(_ => AfterLoad()).AddTo(this);
        StartRoutine(Load());

        var card = _BtnCell?.Node.GetComponent<Image>();
        if (card is not null && Data.Lock == DataAvatar.LockType.Special) card.Color = _ColorUnlockSp;
        else if (card is not null && Data.Lock > DataAvatar.LockType.Special) card.Color = _ColorUnlockAchievement;

        UpdateAsObservable().Select(_ => SaveManager.Instance?.Game.AvatarSkin.EquipNo ?? 0).Prepend(Equipped)
            .DistinctUntilChanged().Subscribe(_ => Refresh()).AddTo(this);

        foreach (var b in new[] { _BtnCell, _BtnLock })
            b?.OnClickAsObservable().Subscribe(_ => Tapped()).AddTo(this);
        if (IsEquipped && _page is not null) _page.FirstCursor = true;
        _page?.OnCullingObservable().Subscribe(on => Node.SetActive(on)).AddTo(this);
    }

    private int Equipped() => SaveManager.Instance?.Game.AvatarSkin.EquipNo ?? 0;
    private bool IsEquipped => Data is not null && Equipped() == Data.No;

    private void Tapped()
    {
        if (Data is null) return;
        if (!isLock)
        {
            if (SaveManager.Instance is not { } save) return;
            save.Game.AvatarSkin.EquipNo = Data.No;
            save.Save();
            return;
        }
        PopupSystem.Instance?.Show(nameof(SkinPopup), new PopupParam().SetParam(Data));
    }

    /// <summary>Shows the cell as the save has it: owned or locked (caged when special), worn or not.</summary>
    public void Refresh()
    {
        if (Data is null) return;
        if (Data.Lock != DataAvatar.LockType.None) isLock = SaveManager.Instance?.FindAvatarData(Data.No) is null;
        var caged = isLock && Data.Lock == DataAvatar.LockType.Special;
        _Unlock?.SetActive(!caged);
        _Special?.SetActive(caged);
        _SpecialCage?.SetActive(caged && IsLoaded);
        _Active?.SetActive(IsEquipped);
        _BtnCell?.Node.SetActive(true);
        _Lock?.SetActive(isLock);
        foreach (var m in _materials) m.Mat.Color = isLock ? _LockColor : m.Color;
        if (IsEquipped) _page?.OnFocus();
    }

    private IEnumerator Load()
    {
        yield return null;
        var loads = HostState.Of<Loads>(Host);
        // A culled page's cells are inactive, and their routines wait; other cells wait for the load in flight.
        while (loads.InFlight is { IsDone: false }) yield return null;
        var request = Resources.LoadAsync<Template>(Data!.Path);
        loads.InFlight = request;
        while (!request.IsDone) yield return null;
        if (ReferenceEquals(loads.InFlight, request)) loads.InFlight = null;
        if (request.Asset is not { } template)
        {
            Log.Error($"skin gallery: skin {Data.No} ({Data.Path}) has no model");
            yield break;
        }

        _Mesh = Copy(template, _UnlockMesh);
        if (Data.Lock == DataAvatar.LockType.Special)
        {
            _caged = Copy(template, _SpecialMesh);
            if (_SpecialCage is not null)
                foreach (var r in _SpecialCage.GetComponentsInChildren<Renderer>(includeInactive: true))
                    foreach (var m in r.Materials) m.Shader = Shader.Find(_Shader) ?? m.Shader;
            if (_LockIcon is not null) _LockIcon.Shape = _LockShapeSp;
            var caged = _caged;
            // Once its animator runs (the copy joins the scene at the end of the frame it was placed in).
            var cagedAnim = SkinModel.AnimatorOf(caged);
            LateUpdateAsObservable().Where(_ => cagedAnim is { IsActiveAndEnabled: true, Stage: LifeStage.Started }).Take(1).Subscribe(_ =>
            {
                cagedAnim!.KeepStateOnDisable = true;
                cagedAnim.SetTrigger("Cage");
            }).AddTo(this);
        }
        IsLoaded = true;
        _loaded.OnNext(Unit.Default);
    }

    /// <summary>A copy of the model in the placeholder's place, in its own materials with the gallery's shader; the placeholder goes.</summary>
    private Node? Copy(Template template, Node? placeholder)
    {
        if (placeholder is null) return null;
        var copy = template.BuildDetached();
        SkinModel.Still(copy);
        foreach (var r in copy.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.Materials) m.Shader = Shader.Find(_Shader) ?? m.Shader;
        SkinModel.Place(copy, placeholder);
        placeholder.SetActive(false);
        EngineObject.Destroy(placeholder);
        return copy;
    }

    private void AfterLoad()
    {
        foreach (var r in _ropes)
        {
            r.Node.SetActive(true);
            r.Apply();
        }
        if (_Unlock is not null)
            foreach (var r in _Unlock.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r is ParticleSystem || r.GetComponent<RopeRenderer>() is not null) continue;
                foreach (var m in r.Materials) _materials.Add(new MaterialData { Mat = m, Color = m.Color });
            }
        Refresh();
        var mesh = _Mesh;
        UpdateAsObservable().Where(_ => mesh is { ActiveInHierarchy: true }).Take(1).Subscribe(_ =>
        {
            var anim = SkinModel.AnimatorOf(mesh);
            _idle = new CaughtIdle(anim);
            Host.Timers.AfterFrames(1, () => { if (anim.IsAlive()) anim!.KeepStateOnDisable = true; }).AddTo(this);
            UpdateAsObservable().Subscribe(_ => _idle.Tick(Host.Time.DeltaTime, Host.Random)).AddTo(this);
        }).AddTo(this);
    }
}
