using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Base of the reward popups: they hand a skin to the player on page 1 and show it dancing on page 2. Each opening
/// carries a <see cref="Param"/> as the argument of its popup parameter.
/// </summary>
/// <remarks>
/// The skin's model stands where the placeholder <see cref="_SrcAvatar"/> stands (under a model view, outside both
/// pages), so it shows on both. On page 2 a tap anywhere closes the popup.
/// </remarks>
public abstract partial class RewardBase : UIBase
{
    /// <summary>What a reward popup is opened with.</summary>
    public sealed class Param
    {
        /// <summary>The catalogue row of the skin.</summary>
        public DataAvatar.SkinData? Data;
        /// <summary>The skin is already granted (bought): the offer is skipped and the popup opens on page 2.</summary>
        public bool IsGot;
        /// <summary>As the last popup of a queue run, close itself; when false, hand back and stay on screen.</summary>
        public bool IsClose;
    }

    /// <summary>How many dances there are; the save's dance index runs through them in turn.</summary>
    public const int DanceMotionMax = 4;

    /// <summary>A page-2 particle system falls this much more slowly each time the page shows.</summary>
    public const float ParticleGravityScale = 0.01f;

    /// <summary>The tuning table (the no-thanks delay); the shipped one when left empty.</summary>
    public DataSystem? _DataSystem;
    /// <summary>The placeholder whose parent and local pose place the skin's model.</summary>
    public Node? _SrcAvatar;
    public Node? _Page1;
    public Node? _Page2;
    /// <summary>The skin's name, when the layout has a label for it.</summary>
    public Text? _TextName;

    /// <summary>The parameter of the current opening.</summary>
    protected Param? _Param;
    /// <summary>The model shown now; null before the first opening.</summary>
    protected Node? _Model;
    private bool _tapArmed;

    public Param? Current => _Param;
    public Node? Model => _Model;
    public bool IsPage2 => _Page2 is { ActiveSelf: true };
    public bool IsPage1 => _Page1 is { ActiveSelf: true };

    protected DataSystem System => _DataSystem ??= GameTables.Shipped.System;
    protected static SaveManager? Save => SaveManager.Instance;

    protected override void OnStart()
    {
        base.OnStart();
        // First, so that every handler of a subclass sees this opening's parameter.
        OnOpen().Subscribe(_ =>
        {
            _Param = _PopupParam?._ArgmentObject as Param;
        }).AddTo(this);
        OnFirstActive();
        // On the celebration a tap anywhere closes: armed by the press, taken at the release.
        var input = Host.Input;
        UpdateAsObservable().Where(_ => IsShow && IsPage2).Subscribe(_ =>
        {
            if (input.PointerDown) _tapArmed = true;
            else if (_tapArmed && input.PointerUp)
            {
                _tapArmed = false;
                CloseEx();
            }
        }).AddTo(this);
        OnOpen().Subscribe(_ => _tapArmed = false).AddTo(this);
    }

    /// <summary>Runs once, when the popup first becomes active, after the base has subscribed; call the base first.</summary>
    protected virtual void OnFirstActive() { }

    /// <summary>
    /// The popups' own way to close. Shown as the last entry of a queue run that asked to stay, it only hands control
    /// back (the queue's final step runs once) and stays on screen; otherwise it closes.
    /// </summary>
    public void CloseEx()
    {
        if (!IsLastQueue || _Param is null || _Param.IsClose)
        {
            if (IsShow) Close();
            return;
        }
        _PopupParam?.CallClose();
    }

    /// <summary>Replaces the shown model by the skin of this opening, in the placeholder's place; the placeholder hides.</summary>
    protected Engine.Animation.Animator? ShowModel(DataAvatar.SkinData data)
    {
        if (_Model.IsAlive())
        {
            _Model!.SetActive(false);
            EngineObject.Destroy(_Model);
        }
        _Model = null;
        if (_SrcAvatar is null)
        {
            Log.Error($"{GetType().Name}: no placeholder for the skin's model");
            return null;
        }
        _Model = SkinModel.MakeAt(data, _SrcAvatar);
        _SrcAvatar.SetActive(false);
        if (_TextName is not null) _TextName.Value = TextData.Get("Skin_Name_" + data.Name);
        return SkinModel.AnimatorOf(_Model);
    }

    protected void ShowPage(int page)
    {
        _Page1?.SetActive(page == 1);
        _Page2?.SetActive(page == 2);
    }

    /// <summary>
    /// The celebration: page 2 shows, its falling particles slow down, the model dances the save's next dance and the
    /// save moves on to the one after. <paramref name="beforeSave"/> changes the save just before it is written.
    /// </summary>
    protected void Dance(Action<SaveManager.AvatarSkinData>? beforeSave = null)
    {
        ShowPage(2);
        SlowParticles();
        DanceModel(beforeSave);
    }

    /// <summary>The model dances the save's next dance; the save moves on to the one after and is written.</summary>
    protected void DanceModel(Action<SaveManager.AvatarSkinData>? beforeSave = null)
    {
        var save = Save;
        var skins = save?.Game.AvatarSkin;
        var index = skins?.BonusAvatarAnimationIndex ?? 0;
        if (SkinModel.AnimatorOf(_Model) is { } anim)
        {
            anim.SetFloat("MoveSpeed", index);
            anim.SetTrigger("RewardDance");
        }
        if (skins is null) return;
        beforeSave?.Invoke(skins);
        skins.BonusAvatarAnimationIndex = (index + 1) % DanceMotionMax;
        save!.Save();
    }

    /// <summary>Every page-2 particle system that falls falls a hundred times more slowly.</summary>
    protected void SlowParticles()
    {
        if (_Page2 is null) return;
        foreach (var ps in _Page2.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.GravityModifier > 0) ps.GravityModifier *= ParticleGravityScale;
    }

    /// <summary>The placeholder's first material, which a model wears while it is still a mystery.</summary>
    protected Material? PlaceholderMaterial()
        => _SrcAvatar?.GetComponentInChildren<Renderer>(includeInactive: true)?.SharedMaterial;
}
