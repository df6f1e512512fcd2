using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Platform;

/// <summary>
/// Delivers platform answers to named receivers: a message names a node, a method and one text argument, and
/// reaches that method on every component of the first active node of that name, on the main thread, in a later
/// frame (the input phase of the next frame after it was sent).
/// </summary>
/// <remarks>
/// <para><see cref="Send"/> may be called from any thread. The receiving method may be public or not and takes one
/// string (or nothing). Methods are looked up once per component type and method name.</para>
/// <para>A message whose node is missing, or whose node has no such method, is dropped with a warning; a receiver
/// that throws is logged and the other receivers still get the message.</para>
/// </remarks>
public sealed class MessageDispatcher : IDisposable
{
    private readonly GameHost _host;
    private readonly ConcurrentQueue<PlatformMessage> _queue = new();

    /// <summary>
    /// What was taken from <see cref="_queue"/> and waits for its frame, on the main thread. Messages are only ever
    /// dequeued from the shared queue, never looked at in place: looking keeps a queue's whole block of messages, those
    /// delivered long ago included, in memory until the block is full.
    /// </summary>
    private readonly Queue<PlatformMessage> _waiting = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();
    private readonly IDisposable _phase;

    public MessageDispatcher(GameHost host)
    {
        _host = host;
        _phase = host.AddPhaseHandler(FramePhase.Input, Deliver, order: -100);
    }

    /// <summary>The host's dispatcher, made on first use.</summary>
    public static MessageDispatcher Of(GameHost host) => host.GetOrAddService(h => new MessageDispatcher(h));

    /// <summary>Raised after each message was handed to its receivers (or dropped), with the number reached.</summary>
    public event Action<PlatformMessage, int>? Delivered;

    public int Pending => _queue.Count + _waiting.Count;

    /// <summary>Queues a message for <paramref name="receiver"/>.<paramref name="method"/>(<paramref name="argument"/>).</summary>
    public void Send(string receiver, string method, string? argument)
    {
        _queue.Enqueue(new PlatformMessage(receiver, method, argument ?? "", _host.Time.FrameCount));
    }

    private void Deliver()
    {
        // Only what was queued before this frame; a message sent while delivering waits for the next one.
        var frame = _host.Time.FrameCount;
        while (_queue.TryDequeue(out var queued)) _waiting.Enqueue(queued);
        while (_waiting.TryPeek(out var m) && m.SentInFrame < frame)
        {
            _waiting.Dequeue();
            var reached = DeliverOne(m);
            Delivered?.Invoke(m, reached);
        }
    }

    private int DeliverOne(PlatformMessage m)
    {
        var node = _host.FindNode(m.Receiver);
        if (node is null)
        {
            Log.Warn($"message {m.Receiver}.{m.Method}: no active object named '{m.Receiver}'");
            return 0;
        }
        int reached = 0;
        foreach (var c in node.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var mi = Resolve(c.GetType(), m.Method);
            if (mi is null) continue;
            reached++;
            try { mi.Invoke(c, mi.GetParameters().Length == 1 ? new object[] { m.Argument } : null); }
            catch (TargetInvocationException e)
            {
                Log.Error($"message {m.Receiver}.{m.Method} threw in {c.GetType().Name}: {e.InnerException}");
            }
        }
        if (reached == 0) Log.Warn($"message {m.Receiver}.{m.Method}: no component of '{m.Receiver}' has that method");
        return reached;
    }

    private MethodInfo? Resolve(Type type, string method)
    {
        if (_methods.TryGetValue((type, method), out var mi)) return mi;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && mi is null; t = t.BaseType)
            mi = t.GetMethod(method, flags | BindingFlags.DeclaredOnly, null, new[] { typeof(string) }, null)
                 ?? t.GetMethod(method, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        _methods[(type, method)] = mi;
        return mi;
    }

    public void Dispose() => _phase.Dispose();
}

/// <summary>A queued message: receiver node name, method name, text argument.</summary>
public sealed record PlatformMessage(string Receiver, string Method, string Argument, long SentInFrame);
