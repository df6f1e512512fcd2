using System.Text.Json;
using Engine;

namespace LumekGame.Core;

public abstract partial class SaveSystem
{
    /// <summary>How long a wait for the writer may take before it gives up (a stuck disk).</summary>
    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(10);

    // True from a failed write until one succeeds: the player is told once per such run.
    private bool _failing;

    /// <summary>
    /// Captures <see cref="_AppData"/> now (JSON, record stream, encryption, hash) and has the background writer
    /// write both files; <see cref="CompletedSave"/> follows on the game thread once they are written. False when
    /// nothing will be written (<see cref="IsIgnoreSave"/>, or the record could not be captured).
    /// </summary>
    public bool Save() => Save(null);

    /// <summary>
    /// As <see cref="Save()"/>; <paramref name="written"/> gets, on the game thread in a later frame, whether the files
    /// were written (by this save or by a newer one that replaced it in the queue). Not called when this returns false.
    /// </summary>
    public bool Save(Action<bool>? written)
    {
        if (IsIgnoreSave) return false;
        SaveJob job;
        try
        {
            var data = _AppData;
            var json = JsonSerializer.Serialize(data, data.GetType(), JsonOptions);
            var cipher = EnCrypt(SaveFileFormat.WriteRecordStream(json));
            var hash = SaveFileFormat.HashText(cipher);
            var system = new SystemData { Version = SystemData.VersionCode, HashCode = hash };
            job = new SaveJob
            {
                Folder = Folder,
                Game = cipher,
                System = system.ToBytes(),
                Step = SaveStepHook,
                Completed = result => OnWritten(result, hash),
            };
        }
        catch (Exception e)
        {
            Log.Error($"save failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
        if (written is not null) job.Written.Add(written);
        SaveWriter.Of(Host).Enqueue(job);
        return true;
    }

    /// <summary>
    /// Waits for the writer to finish what is queued and hands the outcomes over now (on the calling game thread);
    /// false when the writer took longer than its bound. Quitting does the same.
    /// </summary>
    public bool WaitForWrites()
    {
        var writer = SaveWriter.Of(Host);
        bool idle = writer.WaitIdle(WriteWait);
        writer.Deliver();
        return idle;
    }

    private void OnWritten(SaveWriteResult result, string hash)
    {
        var notice = Host.GetService<ISaveNotice>();
        if (!result.Ok)
        {
            Log.Error($"save failed: {result.Error?.TrimEnd('.')}; the progress stays in memory and the next save tries again");
            if (!_failing) notice?.Show(SaveTrouble.WriteFailed);
            _failing = true;
            return;
        }
        _System.Version = SystemData.VersionCode;
        _System.HashCode = hash;
        _System.IsLoaded = true;
        if (_failing)
        {
            _failing = false;
            Log.Info("save: saving works again");
            notice?.Saved();
        }
        CompletedSave();
    }
}
