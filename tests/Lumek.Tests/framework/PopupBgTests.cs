/*
 * Checks how PopupBg moves one dimmer among the popups of a layer, and how images and texts inside
 * a button follow its enabled state. The popups here have no group, so they open and close within
 * the call, and the frames stepped afterwards let PopupBg catch up. ClearPopup and NoDimmer each
 * override one dimmer property to give the cases their contrast.
 */
using Engine;
using Engine.UI;
using LumekGame.Core;
using Xunit;
using static Lumek.Tests.Framework.ScreenFixture;

namespace Lumek.Tests.Framework;

/// <summary>
/// Still has the dimmer placed below it, but at PopupBg.ClearAlpha instead of the 0.6 of the Root
/// image.
/// </summary>
public class ClearPopup : UIBase
{
    public override bool IsBgMask => false;
}

/// <summary>
/// Counts among the served screens, yet showing it neither moves nor shows the dimmer.
/// </summary>
public class NoDimmer : UIBase
{
    public override bool IsEnableBg => false;
}

public class PopupBgTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Root and its image are in place before PopupBg is added, and the finished subtree joins the
    /// layer last. The image's alpha of 0.6 is what the dimmer shows below an ordinary popup.
    /// </summary>
    private (Node Layer, PopupBg Bg) Layer()
    {
        AddPopupSystem(_host);
        var layer = _host.CreateNode("Popups");
        var bgNode = new Node("PopupBg");
        var root = new Node("Root");
        root.SetParent(bgNode, false);
        root.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        var bg = bgNode.AddComponent<PopupBg>();
        bgNode.SetParent(layer, false);
        return (layer, bg);
    }

    [Fact]
    public void The_dimmer_follows_the_top_shown_screen_and_hides_when_none_is_shown()
    {
        var (layer, bg) = Layer();
        var a = AddScreen<MessagePopup>(_host, withGroup: false, parent: layer);
        var b = AddScreen<ClearPopup>(_host, withGroup: false, parent: layer);
        AddScreen<NoDimmer>(_host, withGroup: false, parent: layer);
        _host.StepFrames();
        Assert.Equal(3, bg.Served.Count);
        Assert.False(bg.IsShown);

        PopupSystem.Instance!.Show("MessagePopup", null);
        _host.StepFrames(2);
        Assert.True(bg.IsShown);
        Assert.Equal(0.6f, bg.Alpha, 4);
        Assert.Equal(a.SiblingIndex - 1, bg.DimmerNode.SiblingIndex);

        PopupSystem.Instance.Show("ClearPopup", null);
        _host.StepFrames(2);
        Assert.Equal(PopupBg.ClearAlpha, bg.Alpha, 5);
        Assert.Equal(b.SiblingIndex - 1, bg.DimmerNode.SiblingIndex);

        PopupSystem.Instance.Show("NoDimmer", null);
        // NoDimmer is passed over, so closing ClearPopup brings the dimmer back to MessagePopup.
        // Closing that one hides the dimmer although NoDimmer is still open.
        b.Close();
        _host.StepFrames(2);
        Assert.Equal(0.6f, bg.Alpha, 4);
        a.Close();
        _host.StepFrames();
        Assert.False(bg.IsShown);
    }

    [Fact]
    public void A_button_child_image_dims_while_its_button_is_off()
    {
        var button = _host.CreateNode("Button").AddComponent<Button>();
        var icon = new Node("Icon");
        var img = icon.AddComponent(new Image());
        icon.AddComponent(new ButtonChildImage { _DisableAlpha = 0.3f });
        icon.SetParent(button.Node, false);
        _host.StepFrames();
        button.Interactable = false;
        _host.StepFrames();
        Assert.Equal(0.3f, ((Image)img).Alpha, 4);
        button.Interactable = true;
        _host.StepFrames();
        Assert.Equal(1f, ((Image)img).Alpha);

        var loose = _host.CreateNode("Loose");
        // With no button above it, the component removes itself within two frames.
        loose.AddComponent<ButtonChildImage>();
        _host.StepFrames(2);
        Assert.Null(loose.GetComponent<ButtonChildImage>());
    }

    [Fact]
    public void A_button_child_text_takes_the_disabled_alpha_and_drops_its_outline()
    {
        var button = _host.CreateNode("Button").AddComponent<Button>();
        var label = new Node("Label");
        var text = label.AddComponent(new Text());
        var outline = label.AddComponent(new Outline());
        label.AddComponent<ButtonChildText>();
        label.SetParent(button.Node, false);
        _host.StepFrames();
        button.Interactable = false;
        _host.StepFrames();
        // The text takes its alpha from the button's disabled colour, where the image above uses
        // its own _DisableAlpha.
        Assert.Equal(button.Colors.Disabled.A, ((Text)text).Alpha, 4);
        Assert.False(outline.Enabled);
        button.Interactable = true;
        _host.StepFrames();
        Assert.True(outline.Enabled);
    }
}
