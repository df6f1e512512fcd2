using System.Collections.Concurrent;
using Engine;

namespace LumekGame.Core;

/// <summary>One save as captured on the game thread: the bytes of both files, ready to write.</summary>
internal sealed class SaveJob
{
    public required string Folder { get; init; }
    public required byte[] Game { get; init; }
    public required byte[] System { get; init; }

    /// <summary>Test hook called at each step; throwing from it is a crash there (see <see cref="SaveWriter"/>).</summary>
    public Action<string>? Step { get; init; }

    /// <summary>The save system's own handling of the outcome, on the game thread.</summary>
    public Action<SaveWriteResult>? Completed { get; init; }

    /// <summary>Callers waiting for this write, and for the older writes it replaced (the outcome, on the game thread).</summary>
    public List<Action<bool>> Written { get; } = new();
}

internal readonly record struct SaveWriteResult(bool Ok, string? Error);

/// <summary>
/// The save's background writer, one per host: saves captured on the game thread are written in order by one thread,
/// as the same pair of temporary files renamed into place, keeping the pair before as the previous pair, so a save
/// killed at any step loses at most itself. A save queued while another is written is replaced by a newer one (it holds
/// everything the older held). Outcomes are handed back on the game thread, in the input phase of a later frame;
/// quitting, and disposing the host, wait for the last write.
/// </summary>
/// <remarks>
/// One write: both temporary files written and flushed to disk; the pair in place, when consistent, renamed to the
/// previous pair; the temporary files renamed into place; the folder flushed once. Renames cost no copy and no read,
/// and the previous pair stays whole on disk until the new pair is.
/// </remarks>
internal sealed class SaveWriter : IDisposable
{
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    private readonly SaveFiles _files;
    private readonly GameHost _host;
    private readonly IDisposable _phase;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<(SaveJob Job, SaveWriteResult Result)> _done = new();
    private SaveJob? _pending;
    private bool _busy, _dead, _disposed;
    private Thread? _thread;
    // Whether the main pair on disk is known to verify (null: unknown, checked before it is rotated). Writer thread,
    // or before the first write.
    private bool? _mainConsistent;

    private SaveWriter(GameHost host)
    {
        _host = host;
        _files = SaveFiles.Of(host);
        _phase = host.AddPhaseHandler(FramePhase.Input, Deliver, order: -80);
        host.Quitting += OnQuitting;
    }

    public static SaveWriter Of(GameHost host) => host.GetOrAddService(h => new SaveWriter(h));

    /// <summary>What the load found of the main pair, before any write.</summary>
    public bool? MainConsistent
    {
        set { lock (_gate) _mainConsistent = value; }
    }

    /// <summary>True once a test hook crashed the writer: nothing more is written in this run.</summary>
    public bool IsDead { get { lock (_gate) return _dead; } }

    public void Enqueue(SaveJob job)
    {
        lock (_gate)
        {
            if (_dead || _disposed) return;
            if (_pending is not null) job.Written.InsertRange(0, _pending.Written);
            _pending = job;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until nothing is queued or being written (or the writer crashed); false when <paramref name="max"/> passed first.</summary>
    public bool WaitIdle(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        lock (_gate)
        {
            while ((_pending is not null || _busy) && !_dead)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    /// <summary>Hands the outcomes of finished writes to their callers; runs on the game thread.</summary>
    public void Deliver()
    {
        while (_done.TryDequeue(out var d))
        {
            try { d.Job.Completed?.Invoke(d.Result); }
            catch (Exception e) { Log.Error($"save: handling a finished save threw: {e}"); }
            foreach (var w in d.Job.Written)
            {
                try { w(d.Result.Ok); }
                catch (Exception e) { Log.Error($"save: a save's callback threw: {e}"); }
            }
        }
    }

    private void OnQuitting()
    {
        if (!WaitIdle(QuitWait)) Log.Error("save: the last save did not finish writing before quitting");
        // A quit asked from another thread (a console signal) only waits; the outcomes belong to the game thread.
        if (GameHost.CurrentOrNull == _host) Deliver();
    }

    private void Run()
    {
        while (true)
        {
            SaveJob job;
            lock (_gate)
            {
                while (_pending is null)
                {
                    if (_disposed || !Monitor.Wait(_gate, IdleExit))
                    {
                        if (_pending is not null) break;
                        _thread = null;
                        return;
                    }
                }
                job = _pending!;
                _pending = null;
                _busy = true;
            }
            SaveWriteResult result;
            try
            {
                result = Write(job);
            }
            catch (CrashedHere)
            {
                // As if the process ended at that step: files stay exactly as they are, nothing is reported.
                lock (_gate)
                {
                    _dead = true;
                    _busy = false;
                    _pending = null;
                    _thread = null;
                    Monitor.PulseAll(_gate);
                }
                return;
            }
            _done.Enqueue((job, result));
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private SaveWriteResult Write(SaveJob job)
    {
        var tmp = SaveSystem.TempPair.In(job.Folder);
        bool renaming = false;
        try
        {
            _files.WriteNew(tmp.Game, job.Game);
            Step(job, "game.tmp");
            _files.WriteNew(tmp.System, job.System);
            Step(job, "system.tmp");
            renaming = true;
            bool known;
            lock (_gate) known = _mainConsistent == true;
            Finish(_files, job.Folder, known, name => Step(job, name));
            lock (_gate) _mainConsistent = true;
            return new SaveWriteResult(true, null);
        }
        catch (CrashedHere) { throw; }
        catch (Exception e)
        {
            if (renaming)
            {
                // Some renames may have happened: what is on disk is whole again at the next start (the newest
                // consistent pair is found), and the next save checks the main pair before it moves it.
                lock (_gate) _mainConsistent = null;
            }
            else
            {
                TryDelete(tmp.Game);
                TryDelete(tmp.System);
            }
            return new SaveWriteResult(false, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Puts a complete pair of temporary files in place: the main pair, when it verifies, becomes the previous pair
    /// (a rotation cut short between its two renames is completed), then both temporary files are renamed into place
    /// and the folder is flushed. Also used by the load to finish a save that a crash cut short.
    /// </summary>
    internal static void Finish(SaveFiles files, string folder, bool mainKnownConsistent, Action<string>? step)
    {
        var main = SaveSystem.MainPair.In(folder);
        var prev = SaveSystem.PrevPair.In(folder);
        var tmp = SaveSystem.TempPair.In(folder);
        var state = mainKnownConsistent ? PairState.Ok : main.Check(files, null).State;
        // What cannot be read cannot be checked either, and is never written over.
        if (state == PairState.Unreadable) throw new IOException($"{SaveSystem.GameFile} or {SaveSystem.SystemFile} in place cannot be read");
        if (state == PairState.Ok)
        {
            files.Move(main.Game, prev.Game);
            step?.Invoke("prev.game");
            files.Move(main.System, prev.System);
            step?.Invoke("prev.system");
        }
        else if (!files.Exists(main.Game) && new SavePair(prev.Game, main.System).IsConsistent(files))
        {
            files.Move(main.System, prev.System);
            step?.Invoke("prev.system");
        }
        files.Move(tmp.Game, main.Game);
        step?.Invoke("game.bin");
        files.Move(tmp.System, main.System);
        step?.Invoke("system.bin");
        files.SyncFolder(folder);
        step?.Invoke("folder");
    }

    private static void Step(SaveJob job, string name)
    {
        if (job.Step is null) return;
        try { job.Step(name); }
        catch (Exception) { throw new CrashedHere(); }
    }

    private void TryDelete(string path)
    {
        try { _files.Delete(path); } catch (Exception) { }
    }

    public void Dispose()
    {
        _host.Quitting -= OnQuitting;
        if (!WaitIdle(QuitWait)) Log.Error("save: the last save did not finish writing before the game closed");
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _phase.Dispose();
    }

    /// <summary>A test hook ended the writer at a step.</summary>
    private sealed class CrashedHere : Exception;
}
