/*
 * Checks the two directions of the platform bridge. Inwards, MessageDispatcher queues messages
 * addressed by node name and method name, and a later frame of the host delivers them to the
 * node's components. Outwards, PlatformClass calls go to the host's bridge: the desktop one
 * answers from registered classes and fails with a PlatformException otherwise, while the
 * recording one gives canned answers and logs the calls. Messages are not seen by a receiver until
 * the host is stepped, and a replacement bridge has to be set before the classes that should use
 * it are created.
 */
using Engine.Tests.Core;
using Engine.Platform;
using Xunit;

namespace Engine.Tests.Platform;

public class PlatformBridgeTests
{
    /// <summary>
    /// Notes the frame along with the text, so that a test can tell when a message came as well as
    /// that it came.
    /// </summary>
    private sealed class BridgeTestReceiver : Component
    {
        public readonly List<(long Frame, string Text)> Got = new();
        /// <summary>
        /// Private on purpose of the check: the dispatcher has to find a receiving method by name
        /// whatever its visibility.
        /// </summary>
        private void VideoCallBack(string text) => Got.Add((Host.Time.FrameCount, text));
        public void Boom(string _) => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// A second component type with the same method name, to show that delivery does not stop at
    /// the first match.
    /// </summary>
    private sealed class BridgeTestSecond : Component
    {
        public int Calls;
        public void VideoCallBack(string _) => Calls++;
    }

    [Fact]
    public void A_message_reaches_the_named_node_one_frame_later_on_every_component_that_has_the_method()
    {
        using var host = new HeadlessHost();
        var node = host.CreateNode("ADManager");
        var r = node.AddComponent<BridgeTestReceiver>();
        var s = node.AddComponent<BridgeTestSecond>();
        var dispatcher = MessageDispatcher.Of(host);
        host.StepFrames(1);

        dispatcher.Send("ADManager", "VideoCallBack", "{\"adName\":\"p\"}");
        Assert.Empty(r.Got);                              // not inside the call
        // Read after the send but before a step, so it is still the frame of sending, and delivery
        // is expected in exactly the next one.
        long sentIn = host.Time.FrameCount;
        host.StepFrames(1);
        Assert.Equal(new[] { (sentIn + 1, "{\"adName\":\"p\"}") }, r.Got);
        Assert.Equal(1, s.Calls);
        host.StepFrames(2);
        Assert.Single(r.Got);                             // delivered once
    }

    [Fact]
    public void A_message_sent_while_delivering_waits_for_the_next_frame_and_bad_receivers_only_log()
    {
        using var host = new HeadlessHost();
        var node = host.CreateNode("Core");
        var r = node.AddComponent<BridgeTestReceiver>();
        var dispatcher = MessageDispatcher.Of(host);
        // Sends again from inside a delivery. The test on "first" keeps "second" from triggering
        // another send, which would go on frame after frame.
        dispatcher.Delivered += (m, _) => { if (m.Argument == "first") dispatcher.Send("Core", "VideoCallBack", "second"); };
        using var log = Log.Capture(LogLevel.Warning);

        // One good message, then three that cannot succeed: no such node, no such method, and a
        // method that throws. None of them may let an exception out of StepFrames.
        dispatcher.Send("Core", "VideoCallBack", "first");
        dispatcher.Send("Nobody", "VideoCallBack", "x");
        dispatcher.Send("Core", "Missing", "x");
        dispatcher.Send("Core", "Boom", "x");
        host.StepFrames(1);
        // "second" was already queued during this frame and still must not show up in it.
        Assert.Equal(new[] { "first" }, r.Got.Select(g => g.Text));
        host.StepFrames(1);
        // Its arrival also shows that the receiver which threw did not stop later deliveries.
        Assert.Equal(new[] { "first", "second" }, r.Got.Select(g => g.Text));
        Assert.True(log.Contains("no active object named 'Nobody'"));
        Assert.True(log.Contains("Core.Missing: no component"));
        Assert.True(log.Contains("receiver broke"));
    }

    [Fact]
    public void A_delivered_message_is_not_kept_in_memory()
    {
        // Answers come all through a run; one kept after delivery keeps whatever memory it was made in as well.
        using var host = new HeadlessHost();
        var receiver = host.CreateNode("Core").AddComponent<BridgeTestReceiver>();
        var dispatcher = MessageDispatcher.Of(host);
        // Only weak references come back from the helper, so the test itself holds none of the 40
        // strings.
        var sent = SendUnshared(dispatcher, 40);
        host.StepFrames(1);
        Assert.Equal(0, dispatcher.Pending);
        Assert.Equal(40, receiver.Got.Count);
        // The receiver's list holds the strings strongly; without clearing it they would survive
        // whatever the dispatcher does.
        receiver.Got.Clear();
        FullCollection.Run();
        Assert.DoesNotContain(sent, w => w.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the last argument does not stay alive in the caller's frame through
    /// the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] SendUnshared(MessageDispatcher dispatcher, int count)
    {
        var sent = new WeakReference[count];
        for (int i = 0; i < count; i++)
        {
            // Joined at run time so that each string is a separate heap object. A literal is
            // interned and would never be collected.
            var argument = new string('a', 16) + i;
            dispatcher.Send("Core", "VideoCallBack", argument);
            sent[i] = new WeakReference(argument);
        }
        return sent;
    }

    [Fact]
    public void A_message_to_an_inactive_node_is_dropped()
    {
        using var host = new HeadlessHost();
        var node = host.CreateNode("Tool");
        var r = node.AddComponent<BridgeTestReceiver>();
        node.SetActive(false);
        var dispatcher = MessageDispatcher.Of(host);
        dispatcher.Send("Tool", "VideoCallBack", "x");
        host.StepFrames(2);
        Assert.Empty(r.Got);
        // An empty queue tells a dropped message from one still waiting for the node to become
        // active.
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void A_class_without_a_desktop_implementation_fails_as_a_platform_exception_and_logs()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture(LogLevel.Warning);
        // The failure comes from the constructor, before a method is called, and carries its kind
        // and the class name for the caller to act on.
        var ex = Assert.Throws<PlatformException>(() => new PlatformClass("com.orvane.game.AndroidBridge"));
        Assert.Equal(PlatformFailure.ClassNotFound, ex.Failure);
        Assert.Equal("com.orvane.game.AndroidBridge", ex.ClassName);
        Assert.True(log.Contains("com.orvane.game.AndroidBridge has no desktop implementation"));

        var bridge = PlatformBridge.Of(host);
        // Calling the bridge directly, without a PlatformClass, must fail in the same way for an
        // unknown class.
        Assert.Throws<PlatformException>(() => bridge.CallStatic("androidx.appcompat.app.nat.quorl.AB", "getChannel", Array.Empty<object?>()));
    }

    [Fact]
    public void Registered_classes_answer_static_calls_with_converted_results_and_missing_methods_fail()
    {
        using var host = new HeadlessHost();
        // The cast is needed because classes are registered through the desktop bridge, not
        // through a PlatformClass.
        var bridge = (DesktopPlatformBridge)PlatformBridge.Of(host);
        float dpi = 2.5f;
        bridge.Define("com.app.lumekandroidplugins.utility")
              .Static("GetDpi", _ => dpi)
              .Static("GetNavBarHeight", _ => throw new IOException("no bar"))
              .Static("IsOn", _ => 1)
              .Field("VERSION", () => "1.0");

        using var utility = new PlatformClass("com.app.lumekandroidplugins.utility");
        Assert.Equal(2.5f, utility.CallStatic<float>("GetDpi"));
        // The registered answer is a float and the caller asks for a double, so the result is
        // converted; 2.5 is exact in both types. In the same way IsOn returns the integer 1 and is
        // read as true.
        Assert.Equal(2.5, utility.CallStatic<double>("GetDpi"));
        Assert.Equal("1.0", utility.GetStatic<string>("VERSION"));
        Assert.True(utility.CallStatic<bool>("IsOn"));

        var failed = Assert.Throws<PlatformException>(() => utility.CallStatic<int>("GetNavBarHeight"));
        Assert.Equal(PlatformFailure.CallFailed, failed.Failure);
        // The handler's own exception is wrapped, not lost: callers catch one exception type and
        // can still reach the cause.
        Assert.IsType<IOException>(failed.InnerException);
        // The class is known here, so a missing method is told apart from a missing class. A class
        // with no constructor registered counts as the same kind of failure.
        Assert.Equal(PlatformFailure.MethodNotFound,
            Assert.Throws<PlatformException>(() => utility.CallStatic("SavePicture", "/tmp/x.png")).Failure);
        Assert.Equal(PlatformFailure.MethodNotFound,
            Assert.Throws<PlatformException>(() => utility.New()).Failure);
    }

    [Fact]
    public void Recording_bridge_records_static_instance_and_intent_calls_in_order()
    {
        using var host = new HeadlessHost();
        // This answer is worked out from the call's arguments: "video" gives true and "banner"
        // gives false.
        var rec = new RecordingPlatformBridge()
            .Answer("com.orvane.game.AndroidBridge", "isAdReady", a => (string?)a[0] == "video")
            .Answer("com.app.lumekandroidplugins.localNotification", "sendNotification", (object?)null);
        // Replaces the host's bridge before the first PlatformClass is made, so that the calls
        // below reach the recorder.
        host.SetService<IPlatformBridge>(rec);

        using (var sdk = new PlatformClass("com.orvane.game.AndroidBridge"))
        {
            Assert.True(sdk.CallStatic<bool>("isAdReady", "video"));
            Assert.False(sdk.CallStatic<bool>("isAdReady", "banner"));
        }
        using (var cls = new PlatformClass("com.app.lumekandroidplugins.localNotification"))
        using (var n = cls.New())
            n.Call("sendNotification", 0L, 1, "Lumek", "text", 86400000);

        var activity = PlatformBridge.Of(host).CurrentActivity!;
        using (var intentClass = new PlatformClass("android.content.Intent"))
        {
            var intent = intentClass.New();
            intent.Call("setPackage", "com.twitter.android");
            intent.Call("setAction", "android.intent.action.SEND");
            intent.Call("putExtra", "android.intent.extra.TEXT", "hello");
            intent.Call("setType", "text/plain");
            // Handing the intent to startActivity is what makes it a started intent; the package,
            // type and extras set above are read back from it below.
            activity.Call("startActivity", intent);
        }

        var send = Assert.Single(rec.CallsOf("sendNotification"));
        // The arguments are compared as boxed values, so 0L has to arrive as a long and 1 as an
        // int.
        Assert.Equal(new object?[] { 0L, 1, "Lumek", "text", 86400000 }, send.Args);
        Assert.False(send.IsStatic);
        Assert.Equal(2, rec.CallsOf("isAdReady").Count());
        var started = Assert.Single(rec.StartedIntents);
        Assert.Equal("com.twitter.android", started.Package);
        Assert.Equal("text/plain", started.Type);
        Assert.Equal("hello", started.Extras["android.intent.extra.TEXT"]);
        // In the text of a recorded call the intent argument appears as its class name, not as its
        // contents.
        Assert.Equal("desktop.Activity#startActivity(android.content.Intent)", rec.CallsOf("startActivity").Single().ToString());
    }
}
