using Engine;
using Engine.UI;
using LumekGame.App.Presenter;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests.Framework;

/// <summary>
/// A screen built the first time it is asked for, in a small canvas of shipped templates: it answers in its scene
/// place among screens of the same name, and a place whose template does not build stays closed without stalling.
/// </summary>
public sealed class PopupSlotTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Node _canvas;
    private readonly PopupSystem _popups;

    public PopupSlotTests()
    {
        Engine.Content.ContentTypes.Register(typeof(LumekGame.GameApp).Assembly);
        _host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        _canvas = Ui.CreateCanvas(_host, "Canvas").Node;
        _popups = _canvas.AddComponent<PopupSystem>();
    }

    public void Dispose() => _host.Dispose();

    private PopupSlot Slot(string? template, string screen = "")
    {
        var node = new Node("Slot " + template);
        var slot = new PopupSlot { Template = template is null ? null : Engine.Content.Resources.LoadTemplate(template), Screen = screen };
        node.AddComponent(slot);
        node.SetParent(_canvas, false);
        return slot;
    }

    private LumekGame.App.Presenter.MessagePopup Built() =>
        Engine.Content.Resources.Instantiate("UI/Screens/MessagePopup", _canvas).GetComponent<LumekGame.App.Presenter.MessagePopup>()!;

    private static PopupParam Message() => new PopupParam().SetParam(LumekGame.App.Presenter.MessagePopup.GetParamOne("Done"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screens_of_one_name_open_in_their_scene_order_whether_the_first_or_the_last_waits_for_its_ask(bool slotFirst)
    {
        PopupSlot slot;
        LumekGame.App.Presenter.MessagePopup other;
        if (slotFirst) { slot = Slot("UI/Screens/MessagePopup"); other = Built(); }
        else { other = Built(); slot = Slot("UI/Screens/MessagePopup"); }
        _host.StepFrames(1);
        Assert.False(slot.IsBuilt);

        var p = _popups.Show("MessagePopup", Message());
        var built = Assert.IsType<LumekGame.App.Presenter.MessagePopup>(slot.Built);
        Assert.True(built.IsShow && other.IsShow);
        // The last to answer holds the parameter, as when the waiting one was built with the scene.
        Assert.Same(slotFirst ? other : built, p.UIBase);
        Assert.Equal(slot.Node.SiblingIndex - 1, built.Node.SiblingIndex);
        // Started before it opened: its open hook filled the text from the parameter.
        Assert.Equal("Done", built._Text!.Value);

        _host.StepSeconds(0.4);
        built.Close();
        other.Close();
        _host.StepSeconds(0.4);
        p = _popups.Show("MessagePopup", Message());
        Assert.Same(slotFirst ? other : built, p.UIBase);
        Assert.Single(_canvas.GetComponentsInChildren<LumekGame.App.Presenter.MessagePopup>(includeInactive: true), m => m != other);
    }

    [Theory]
    [InlineData(null, "Error", "no template")]
    [InlineData("UI/Screens/MessagePopup", "SettingPopup", "holds no screen of that name")]
    public void A_place_whose_template_gives_no_screen_says_so_once_and_a_queue_passes_it_by(string? template, string screen, string said)
    {
        var slot = Slot(template, screen);
        _host.StepFrames(1);
        using var log = Log.Capture(LogLevel.Warning);
        var name = slot.ScreenName;
        Assert.Null(_popups.Show(name, null).UIBase);
        Assert.Null(_popups.Show(name, null).UIBase);
        Assert.Single(log.Lines, l => l.Message.Contains(said, StringComparison.Ordinal));

        var done = 0;
        _popups.AddQueue(name, new PopupParam(), 0, null);
        _popups.ShowQueue(() => done++);
        Assert.Equal(1, done);
        _host.StepFrames(2);
        Assert.Empty(_canvas.GetComponentsInChildren<UIBase>(includeInactive: true));
    }
}
