using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;

namespace LumekGame.Develop;

/// <summary>
/// A plain message box: a title, a body and an OK button, with texts from the text table. Used by the framework's
/// checks and the window demonstration; the game's own message popup belongs to the screens.
/// </summary>
public class MessageBox : UIBase
{
    /// <summary>What a caller may hand the box through its parameter.</summary>
    public sealed class Content
    {
        public string TitleKey = "MessageTitle";
        public string BodyKey = "MessageBody";
        public object? Arg;
    }

    public Text? _Title;
    public Text? _Body;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnPreOpen().Subscribe(_ => Fill()).AddTo(this);
    }

    private void Fill()
    {
        var c = _PopupParam?._ArgmentObject as Content ?? new Content { Arg = 1 };
        if (_Title is not null) _Title.Value = TextData.Get(c.TitleKey);
        if (_Body is not null) _Body.Value = c.Arg is null ? TextData.Get(c.BodyKey) : TextData.Get(c.BodyKey, c.Arg);
    }
}

/// <summary>Shows one text of the table on its text (or on its text in the world), and again whenever the language changes.</summary>
public class TextKey : Component
{
    public string Key = "";
    private string _shownFor = "\0";

    protected override void OnStart() => Refresh();

    protected override void Update()
    {
        if (_shownFor != TextData.LanguageCode) Refresh();
    }

    private void Refresh()
    {
        _shownFor = TextData.LanguageCode;
        if (Node.GetComponent<Text>() is { } t) t.Value = TextData.Get(Key);
        else if (Node.GetComponent<Engine.Rendering.TextMesh>() is { } m) m.Text = TextData.Get(Key);
    }
}
