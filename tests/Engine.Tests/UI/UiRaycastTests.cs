/*
 * Checks which graphic a screen point hits, and that raycasts and idle frames allocate no managed
 * memory. The allocation tests run the same work beforehand, so one-time costs fall outside the
 * measured part.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class UiRaycastTests
{
    [Fact]
    public void The_topmost_target_is_found_without_an_allocation_per_frame()
    {
        using var f = new UiFixture();
        var back = Ui.AddImage(f.Root, "Back", Color.White);
        back.RectTransform.Stretch();
        var front = Ui.AddButton(f.Root, "Front", "ok");
        front.Node.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        f.Host.StepFrames();
        var ui = UiSystem.Get(f.Host);
        var centre = new Vector2(320, 568);

        // Hits come front to back, and a later sibling lies in front of an earlier one. Only the
        // first two are compared.
        Assert.Equal(new[] { front.Node, back.Node }, ui.RaycastAll(centre).Select(g => g.Node).Take(2));
        Assert.Same(ui.RaycastAll(centre)[0], ui.Raycast(centre));
        Assert.Same(back, ui.Raycast(new Vector2(20, 20)));

        // The counter covers this thread alone, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.Raycast(centre);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_frame_of_layout_and_hover_over_a_still_screen_allocates_nothing()
    {
        using var f = new UiFixture();
        var panel = Ui.AddImage(f.Root, "Panel", Color.White);
        panel.RectTransform.Stretch(40, 40, 40, 40);
        var button = Ui.AddButton(panel.Node, "Ok", "ok");
        button.Node.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        // Resting the pointer on the button makes the measured frames do real hover work.
        f.Host.Input.SetPointer(false, new Vector2(320, 568));
        // Warm-up frames let layout settle and buffers grow before counting starts.
        f.Host.StepFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.StepFrames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
