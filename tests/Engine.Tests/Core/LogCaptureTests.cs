/*
 * Checks which log lines reach a capture, a sink or nobody. A capture or mute belongs to the
 * execution flow that opened it: it follows awaits and started tasks, and ends when disposed.
 * Threads started with flow suppressed stand in for unrelated tests running alongside. The
 * messages carry a prefix per test so that lines can be told apart.
 */
using Xunit;

namespace Engine.Tests.Core;

public class LogCaptureTests
{
    [Fact]
    public async Task A_capture_sees_its_own_flow_and_the_tasks_it_starts_but_not_other_threads()
    {
        using var outer = Log.Capture();
        Log.Info("capture-flow: before the inner capture");
        // Captures nest and filter separately: the info line below reaches the outer capture only,
        // while warnings reach both.
        using (var inner = Log.Capture(LogLevel.Warning))
        {
            Log.Info("capture-flow: info");
            await Task.Run(() => Log.Warn("capture-flow: from a task"));
            Log.Warn("capture-flow: after the await");
            Assert.Equal(new[] { "capture-flow: from a task", "capture-flow: after the await" }, inner.Lines.Select(l => l.Message));
        }

        // A thread that does not carry this flow (as a test running beside this one) is not seen.
        var other = new Thread(() => Log.Warn("capture-flow: another thread"));
        // A new thread normally inherits the flow of the one that starts it, capture included.
        // Suppression must cover Start, and is undone in the finally block on the same thread.
        ExecutionContext.SuppressFlow();
        try { other.Start(); }
        finally { ExecutionContext.RestoreFlow(); }
        other.Join();

        Log.Info("capture-flow: after the inner capture");
        Assert.Equal(new[]
        {
            "capture-flow: before the inner capture", "capture-flow: info", "capture-flow: from a task",
            "capture-flow: after the await", "capture-flow: after the inner capture",
        }, outer.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Debug_lines_left_out_of_the_default_log_still_reach_a_capture_that_asks_for_them()
    {
        // The debug line below is under this default level, so only a capture asking for it can
        // receive it.
        Assert.Equal(LogLevel.Info, Log.Level);
        using var all = Log.Capture();
        using var infoUp = Log.Capture(LogLevel.Info);
        Log.Debug("capture-debug: detail");
        Log.Info("capture-debug: news");
        Assert.Equal(new[] { (LogLevel.Debug, "capture-debug: detail"), (LogLevel.Info, "capture-debug: news") }, all.Lines);
        Assert.Equal("capture-debug: news", Assert.Single(infoUp.Lines).Message);
    }

    [Fact]
    public void A_disposed_capture_collects_nothing_more()
    {
        var log = Log.Capture();
        Log.Info("capture-disposed: kept");
        log.Dispose();
        Log.Info("capture-disposed: dropped");
        Assert.Equal("capture-disposed: kept", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public async Task A_muted_flow_writes_nowhere_while_other_threads_and_the_flow_after_it_still_do()
    {
        var seen = new List<string>();
        // The sink also hears other threads, hence the filter by prefix and the lock around the
        // list.
        using var sink = Log.AddSink((_, m) => { if (m.StartsWith("mute-flow:", StringComparison.Ordinal)) lock (seen) seen.Add(m); });
        using var capture = Log.Capture();
        using (Log.Mute())
        {
            Log.Error("mute-flow: muted");
            await Task.Run(() => Log.Warn("mute-flow: muted task"));
            var other = new Thread(() => Log.Warn("mute-flow: another thread"));
            ExecutionContext.SuppressFlow();
            try { other.Start(); }
            finally { ExecutionContext.RestoreFlow(); }
            other.Join();
        }
        Log.Info("mute-flow: after");

        // The unrelated thread's line reaches the sink despite the mute, but not the capture,
        // which belongs to this flow.
        Assert.Equal(new[] { "mute-flow: another thread", "mute-flow: after" }, seen);
        Assert.Equal("mute-flow: after", Assert.Single(capture.Lines, l => l.Message.StartsWith("mute-flow:", StringComparison.Ordinal)).Message);
    }
}
