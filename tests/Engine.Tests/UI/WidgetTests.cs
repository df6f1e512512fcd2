/*
 * Exercises toggles, a slider, an input field and alpha fading through simulated input and frames.
 * The tests build widgets by hand from images and texts, step the host so that rects are laid out,
 * then tap, drag or type and read back both the value and the visuals it drives. Event streams are
 * collected in lists to check the order and number of notifications as well as the final state.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;
using R3;
using Xunit;

namespace Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggle_flips_on_tap_and_a_group_keeps_one_on()
    {
        using var f = new UiFixture();
        var group = f.Root.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var seen = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            var img = Ui.AddImage(f.Root, $"T{i}", Color.White);
            // Centres 150 apart and 100 wide leave a gap of 50, so a tap can hit only one toggle.
            img.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(-150 + 150 * i, 0), new Vector2(100, 100));
            var t = img.Node.AddComponent<Toggle>();
            t.Graphic = Ui.AddImage(img.Node, "Check", Color.Green);
            // The check mark lies over the toggle's image; leaving it out of raycasts keeps taps
            // landing on the toggle itself.
            t.Graphic.RaycastTarget = false;
            // The callback runs after the loop and would see i as 3, so it captures a copy per
            // pass.
            int k = i;
            t.OnValueChangedAsObservable().Subscribe(v => seen.Add((k, v)));
            t.Group = group;
            toggles.Add(t);
        }
        f.Host.StepFrames();
        Vector2 At(int i) => toggles[i].Rect().ScreenRect.Center;
        f.Host.Tap(At(0));
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic!.Enabled);
        f.Host.Tap(At(2));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Graphic!.Enabled);
        f.Host.Tap(At(2)); // the group does not allow switching the last one off
        Assert.True(toggles[2].IsOn);
        // The toggle losing its place reports off before the new one reports on, and the refused
        // third tap reports nothing.
        Assert.Equal(new[] { (0, true), (0, false), (2, true) }, seen);

        // A silent set still obeys the group: toggle 2 goes off, but neither change raises an
        // event, so the count stays at 3.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(3, seen.Count);
        Assert.False(toggles[2].IsOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers()
    {
        using var f = new UiFixture();
        var bg = Ui.AddImage(f.Root, "Slider", Color.Gray);
        bg.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        var s = bg.Node.AddComponent<Slider>();
        var fillArea = Ui.Child(bg.Node, "Fill Area"); fillArea.Rect().Stretch();
        var fill = Ui.AddImage(fillArea, "Fill", Color.Green);
        var handleArea = Ui.Child(bg.Node, "Handle Area"); handleArea.Rect().Stretch();
        var handle = Ui.AddImage(handleArea, "Handle", Color.White);
        handle.Rect().SizeDelta = new Vector2(40, 0);
        s.FillRect = fill.Rect(); s.HandleRect = handle.Rect();
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChangedAsObservable().Subscribe(values.Add);
        f.Host.StepFrames();
        // The slider spans x = 120 to 520, so 420 is 300 of 400 units along.
        f.Host.Tap(new Vector2(320 + 100, 568));     // 3/4 of the way
        Assert.Equal(8, s.Value);                     // 7.5 rounds to 8
        // The fill follows the rounded value, 8 / 10, not the pointer's 0.75.
        Assert.Equal(0.8f, fill.Rect().AnchorMax.X, 3);
        // The drag ends at x = 0, left of the slider's edge at 120, so the value must clamp to the
        // minimum.
        f.Host.Drag(new Vector2(320, 568), new Vector2(0, 568), 6);
        Assert.Equal(0, s.Value);
        Assert.Equal(0, values[^1]);
        Assert.Equal(0f, handle.Rect().AnchorMin.X, 3);
    }

    [Fact]
    public void Input_field_takes_typing_only_while_focused()
    {
        using var f = new UiFixture();
        var bg = Ui.AddImage(f.Root, "Name", Color.White);
        bg.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var field = bg.Node.AddComponent<InputField>();
        field.TextComponent = Ui.AddText(bg.Node, "Text", "", 30, alignment: TextAnchor.MiddleLeft);
        field.TextComponent.Rect().Stretch(10, 10);
        field.Placeholder = Ui.AddText(bg.Node, "Placeholder", "Your name", 30);
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.OnEndEditAsObservable().Subscribe(ended.Add);
        f.Host.StepFrames();

        f.Host.Input.Type("ignored");
        f.Host.StepFrames();
        Assert.Equal("", field.Value);

        f.Host.Tap(new Vector2(320, 568));
        Assert.True(field.IsFocused);
        // Focus alone hides the placeholder; the text is still empty here.
        Assert.False(field.Placeholder.Enabled);
        f.Host.Input.Type("玩家One23");
        f.Host.StepFrames();
        Assert.Equal("玩家One2", field.Value); // the limit keeps six characters
        // A frame after each key keeps the edits in order. Backspace removes the "2", Home puts
        // the caret at the start, and "A" goes in there, bringing the text back to exactly six
        // characters.
        f.Host.Input.TapKey(Key.Backspace);
        f.Host.StepFrames();
        f.Host.Input.TapKey(Key.Home);
        f.Host.StepFrames();
        f.Host.Input.Type("A");
        f.Host.StepFrames();
        Assert.Equal("A玩家One", field.Value);
        Assert.Equal("A玩家One", field.TextComponent.Value);
        var caret = field.TextComponent.Node.Find("Caret");
        Assert.NotNull(caret);

        f.Host.Input.TapKey(Key.Enter);
        f.Host.StepFrames();
        Assert.False(field.IsFocused);
        // Leaving the field reports the final text once; the edits before it add nothing to this
        // list.
        Assert.Equal(new[] { "A玩家One" }, ended);
    }

    [Fact]
    public void Canvas_group_and_image_alpha_fade_through_the_tween_interface()
    {
        using var f = new UiFixture();
        var group = f.Root.AddComponent<CanvasGroup>();
        var img = Ui.AddImage(f.Root, "Img", new Color(1, 0, 0, 0.8f));
        IAlphaTarget g = group, i = img;
        g.Alpha = 0.5f;
        i.Alpha = 0.5f;
        var item = UiSystem.Get(f.Host).BuildDrawList().Single(d => d.Graphic == img);
        // Group and image alpha multiply: 0.5 * 0.5. Setting the image's alpha replaces its
        // initial 0.8 rather than scaling it, which would give 0.2.
        Assert.Equal(0.25f, img.FinalColor(item.Alpha).A, 3);

        group.FadeTo(0f, 0.3f);
        // Stepping past the 0.3 second fade makes sure its final value has been written.
        f.Host.StepSeconds(0.4);
        Assert.Equal(0f, group.Alpha, 3);
    }
}
