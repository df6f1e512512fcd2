/*
 * Pins the streams a stage root offers its children: reload, next and skip each raise the cleanup
 * stream and the action stream, while back raises only its own.
 */
using Engine;
using LumekGame.App.Scene;
using R3;
using Xunit;

namespace Lumek.Tests.App;

public class StageBaseTests
{
    private sealed class Root : StageBase { }

    [Fact]
    public void Every_action_asks_for_cleanup_and_back_has_its_own_stream()
    {
        using var host = new HeadlessHost();
        var root = host.CreateNode("Stage");
        var stage = root.AddComponent<Root>();
        var child = new Node("Cage");
        child.SetParent(root, false);
        // The child has neither interface itself, so both lookups climb to the stage component on
        // its parent.
        var cleanup = child.GetComponentInParent<ICleanup>()!;
        var back = child.GetComponentInParent<IBack>()!;
        int cleans = 0, backs = 0;
        var actions = new List<StageBase.Action>();
        cleanup.OnObservable().Subscribe(_ => cleans++);
        back.OnObservable().Subscribe(_ => backs++);
        stage.OnActionObservable().Subscribe(actions.Add);
        stage.OnReload();
        stage.OnNext();
        stage.OnSkip();
        stage.OnBack();
        // Three actions give three cleanups; back adds no fourth.
        Assert.Equal((3, 1), (cleans, backs));
        Assert.Equal(new[] { StageBase.Action.Reload, StageBase.Action.Next, StageBase.Action.Skip }, actions);
    }
}
