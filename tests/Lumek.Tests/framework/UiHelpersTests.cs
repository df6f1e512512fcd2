using Engine;
using Engine.UI;
using LumekGame.Core;
using R3;
using Xunit;

namespace Lumek.Tests.Framework;

public class UiHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public UiHelpersTests() => EventSystemController.ResetForRun();

    public void Dispose()
    {
        _host.Dispose();
        EventSystemController.ResetForRun();
    }

    [Fact]
    public void A_switch_clicked_twice_within_a_tenth_of_a_second_toggles_once()
    {
        var n = new Node("switch");
        var button = n.AddComponent<Button>();
        var sw = n.AddComponent(new SwitchUI { _Btn = button });
        _host.Spawn(n);
        _host.StepFrames();
        var seen = new List<bool>();
        ((SwitchUI)sw).OnStream().Subscribe(seen.Add);
        button.Press();
        _host.StepFrames(2);
        button.Press();
        _host.StepSeconds(0.15);
        button.Press();
        Assert.Equal(new[] { false, true, false }, seen);
    }

    [Fact]
    public void Drag_threshold_0_before_any_call_keeps_the_current_one_and_a_lock_switches_input_off()
    {
        var es = EventSystem.Get(_host);
        es.DragThreshold = 14;
        EventSystemController.SetDragThreshold(0);
        Assert.Equal(14, es.DragThreshold);
        EventSystemController.SetDragThreshold(30);
        EventSystemController.SetDragThreshold(-1);
        Assert.Equal(14, es.DragThreshold);
        EventSystemController.SetLock(true);
        Assert.True(EventSystemController.IsBusy && !es.Enabled);
        EventSystemController.SetLock(false);
        Assert.True(!EventSystemController.IsBusy && es.Enabled);
    }
}
