/*
 * Steps a headless host three frames and checks that a component on one of its nodes was updated
 * three times, once a frame.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_live_component_ticks_once_per_frame()
    {
        using var host = new HeadlessHost();
        var node = host.CreateNode("n");
        var c = node.AddComponent<Counter>();
        host.StepFrames(3);
        Assert.Equal(3, c.Updates);
    }
}
