/*
 * Wires the settings controls once at start, then refreshes the sound switch, language-dependent
 * buttons and contact text at each opening. AudioListener.pause is the live sound state; the
 * stored flag is only written here, never read.
 */
using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>The settings: one switch for all sound (kept in "soundOff"), the privacy policy, the user agreement, a contact line.</summary>
public class SettingPopup : UIBase
{
    public const string SoundOffKey = "soundOff";

    public Button? btnClose;
    public Toggle? toggleSound;
    public Button? btnPrivacy, btnPrivacy2, btnProtocol;
    public Node? btns1, btns2;
    public Node? soundMaskOn, soundMaskOff;
    public Text? email;

    protected override void OnStart()
    {
        if (toggleSound is not null)
        {
            // Setting the switch silently raises no change event, so nothing is saved and the
            // masks must be updated by hand.
            toggleSound.SetIsOnWithoutNotify(!AudioListener.pause);
            Masks(toggleSound.IsOn);
            toggleSound.OnValueChangedAsObservable().Subscribe(on =>
            {
                Masks(on);
                // Both values are the inverse of the switch: on gives pause = false and soundOff =
                // false.
                AudioListener.pause = !on;
                Vosk.GameData.SetBool(SoundOffKey, !on);
            }).AddTo(this);
        }
        btnClose?.OnClickAsObservable().Where(_ => IsShow).Subscribe(_ => Close()).AddTo(this);
        btnPrivacy?.OnClickAsObservable().Subscribe(_ => Call(Vosk.Platform.OpenPrivacyPolicy)).AddTo(this);
        btnPrivacy2?.OnClickAsObservable().Subscribe(_ => Call(Vosk.Platform.OpenPrivacyPolicy)).AddTo(this);
        btnProtocol?.OnClickAsObservable().Subscribe(_ => Call(Vosk.Platform.OpenUserAgreementByWeb)).AddTo(this);
        OnOpen().Subscribe(_ =>
        {
            if (toggleSound is not null)
            {
                // Read again because the pause state may have changed since the last opening.
                toggleSound.SetIsOnWithoutNotify(!AudioListener.pause);
                Masks(toggleSound.IsOn);
            }
            btns1?.SetActive(false);
            btns2?.SetActive(AppLanguage.Language == SystemLanguage.ChineseSimplified);
            if (email is not null) email.Value = Vosk.GameConfigs.channelConfig.contact_us;
        }).AddTo(this);
    }

    private void Masks(bool on)
    {
        soundMaskOn?.SetActive(on);
        soundMaskOff?.SetActive(!on);
    }

    private static void Call(Action a)
    {
        // InvalidOperationException and PlatformException are logged under "settings" and
        // swallowed; other exceptions still reach the click handler.
        SafePlatform.Do(a, "settings");
    }
}
