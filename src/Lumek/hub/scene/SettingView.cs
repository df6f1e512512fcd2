using Engine;
using Engine.UI;
using R3;

namespace H5;

/// <summary>The hub's settings panel: the contact text, the privacy policy and the user agreement, and a close button.</summary>
/// <remarks>The component stays on an active node; <see cref="Panel"/> is what shows and hides.</remarks>
public sealed class SettingView : Component
{
    /// <summary>The part that shows (the dimmed backdrop and the panel).</summary>
    public Node? Panel;

    /// <summary>Shows the contact text.</summary>
    public Text? customer;

    public Button? _BtnClose, _BtnPrivacy, _BtnAgreement;

    public bool IsShown => Panel is { ActiveSelf: true };

    protected override void OnCreate()
    {
        _BtnClose?.OnClickAsObservable().Subscribe(_ => Hide()).AddTo(this);
        _BtnPrivacy?.OnClickAsObservable().Subscribe(_ => OnClick_YSZC()).AddTo(this);
        _BtnAgreement?.OnClickAsObservable().Subscribe(_ => OnClick_YHXY()).AddTo(this);
    }

    public void Show()
    {
        SetCustomer(MiniGameController.Customer);
        Panel?.SetActive(true);
    }

    public void Hide() => Panel?.SetActive(false);

    /// <summary>The privacy policy.</summary>
    public void OnClick_YSZC() => Tesk.CoreManager.Instance?.OpenPrivacyPolicy();

    /// <summary>The user agreement.</summary>
    public void OnClick_YHXY() => Tesk.CoreManager.Instance?.OpenUserAgreementByWeb();

    public void SetCustomer(string text)
    {
        if (customer is not null) customer.Value = text ?? "";
    }
}
