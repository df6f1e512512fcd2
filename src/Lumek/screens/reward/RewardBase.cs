using Engine;
using LumekGame.Core;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// Base of the reward popups: they hand a skin to the player on page 1 and show it dancing on page 2. Each opening
/// carries a <see cref="Param"/> as the argument of its popup parameter.
/// </summary>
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

    /// <summary>The tuning table (the no-thanks delay); the shipped one when left empty.</summary>
    public DataSystem? _DataSystem;
    /// <summary>The placeholder whose parent and local pose place the skin's model.</summary>
    public Node? _SrcAvatar;

    /// <summary>The parameter of the current opening.</summary>
    protected Param? _Param;

    public Param? Current => _Param;

    protected DataSystem System => _DataSystem ??= GameTables.Shipped.System;

    protected override void OnStart()
    {
        base.OnStart();
        // First, so that every handler of a subclass sees this opening's parameter.
        OnOpen().Subscribe(_ =>
        {
            if (_PopupParam?._ArgmentObject is Param p) _Param = p;
        }).AddTo(this);
        OnFirstActive();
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
}
