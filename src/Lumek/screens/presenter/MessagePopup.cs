/*
 * Shows a message with one or two buttons from a parameter object that the opener fills in. Fill
 * copies that parameter into _param and the widgets, at start and before an opening; Click later
 * reads _param to run the matching callback and close the box. Two small components after it set a
 * label from TextData and an image by language, once, when their node comes up.
 */
using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>A message box with one or two buttons, opened by name with a <see cref="MessagePopup.PopupParam"/>.</summary>
public class MessagePopup : UIBase
{
    public enum ShowType
    {
        One = 0,
        Two = 1,
    }

    public new sealed class PopupParam
    {
        public ShowType ShowType;
        public string Message = "";
        /// <summary>
        /// Pair 0 serves the left or the centre button, whichever ShowType shows; pair 1 serves the
        /// right one.
        /// </summary>
        public string BtnTextId0 = "";
        public Action? Callback0;
        public string BtnTextId1 = "";
        public Action? Callback1;
        public bool IsContinue;
    }

    public Text? _Text;
    public Button? _BtnLeft, _BtnRight, _BtnCenter;

    private PopupParam? _param;

    public static PopupParam GetParamOne(string message) => new() { ShowType = ShowType.One, Message = message, BtnTextId0 = "Common_Ok" };

    public static PopupParam GetParamTwo(string message, string key0, string key1) =>
        new() { ShowType = ShowType.Two, Message = message, BtnTextId0 = key0, BtnTextId1 = key1 };

    protected override void OnStart()
    {
        OnPreOpen().Subscribe(_ => Fill()).AddTo(this);
        // For a parameter that is already there; the subscription above covers later openings.
        Fill();
        Bind(_BtnLeft, first: true);
        Bind(_BtnCenter, first: true);
        Bind(_BtnRight, first: false);
    }

    private void Bind(Button? b, bool first)
    {
        // A click passes, then further ones are dropped for 0.1 s; each button has its own count.
        b?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time).Subscribe(_ => Click(first)).AddTo(this);
    }

    private void Fill()
    {
        // Not shown and nothing passed: the widgets stay as they are.
        if (!IsShow && _PopupParam is null) return;
        _param = _PopupParam?.GetParam<PopupParam>();
        _BtnLeft?.Node.SetActive(false);
        _BtnRight?.Node.SetActive(false);
        _BtnCenter?.Node.SetActive(false);
        // Without a parameter the three buttons stay hidden and Click does nothing.
        if (_param is null) return;
        if (_Text is not null) _Text.Value = _param.Message;
        if (_param.ShowType == ShowType.Two)
        {
            Label(_BtnLeft, _param.BtnTextId0);
            Label(_BtnRight, _param.BtnTextId1);
        }
        else Label(_BtnCenter, _param.BtnTextId0);
    }

    private static void Label(Button? b, string key)
    {
        if (b is null) return;
        b.Node.SetActive(true);
        if (b.Node.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Value = TextData.Get(key);
    }

    private void Click(bool first)
    {
        // Held locally, so IsContinue below belongs to the clicked message even if the callback
        // leads to another Fill.
        var p = _param;
        if (p is null) return;
        (first ? p.Callback0 : p.Callback1)?.Invoke();
        if (!p.IsContinue)
        {
            // Clicks that still arrive while the box closes find no parameter, so its callback is
            // not run again.
            _param = null;
            Close();
        }
        SoundSystem.Instance?.PlaySe(0);
    }
}

/// <summary>Sets its label from the text table when it first becomes active.</summary>
public class TextSetter : Component
{
    public string _VariableName = "";

    protected override void OnStart()
    {
        var t = Node.GetComponent<Text>();
        if (t is null) return;
        t.Value = TextData.Get(_VariableName);
        if (TextData.Font is { } f) t.Font = f;
    }
}

/// <summary>Picks its image by the app language.</summary>
public class ImageSetter : Component
{
    public UiSprite? _Sprite_ja, _Sprite_en, _Sprite_cn, _Sprite_tw;

    protected override void OnCreate()
    {
        var img = Node.GetComponent<Image>();
        if (img is null) return;
        var pick = AppLanguage.Language == SystemLanguage.ChineseSimplified ? _Sprite_cn : _Sprite_en;
        // With no picture to pick, the image keeps the sprite it already has.
        if (pick is not null) img.Sprite = pick;
    }
}
