using Engine;
using R3;

namespace LumekGame.Core;

/// <summary>
/// Opens screens by class name and shows queued popups one after another. <see cref="Show"/> publishes the name and
/// the parameter; every live screen of that class name opens with it before <see cref="Show"/> returns.
/// </summary>
public class PopupSystem : Singleton<PopupSystem>
{
    public sealed class QueueData
    {
        public string Name = "";
        public PopupParam Param = new();
        public int Order;
        /// <summary>The owner, the key for <see cref="ClearQueue"/>.</summary>
        public EngineObject? AddTo;
    }

    public readonly Subject<Param2<string, PopupParam>> StreamPopup = new();
    private readonly List<QueueData> _QueueList = new();
    private int _answered;
    // The places of screens built the first time they are asked for, and the one being built now.
    private readonly List<PopupSlot> _slots = new();
    private PopupSlot? _building;

    public bool IsQueue => _QueueList.Count > 0;

    public IReadOnlyList<QueueData> Queue => _QueueList;

    protected override void OnCreate()
    {
        if (Instance != this)
        {
            EngineObject.Destroy(Node);
            return;
        }
        StreamPopup.AddTo(this);
    }

    /// <summary>Opens every live screen named <paramref name="name"/> with <paramref name="param"/> (a fresh one when null).</summary>
    public PopupParam Show(string name, PopupParam? param)
    {
        param ??= new PopupParam();
        StreamPopup.OnNext(new Param2<string, PopupParam>(name, param));
        // A screen shown directly is not the last of a queue run, whatever it was before; the queue sets it again.
        if (param.UIBase is { } screen) screen.IsLastQueue = false;
        return param;
    }

    /// <summary>Called by a screen that took a published pair, so the queue knows the entry was answered.</summary>
    internal void NoteAnswered() => _answered++;

    /// <summary>
    /// Queues a screen for <see cref="ShowQueue"/>. A queued screen that is not built yet is built a little later
    /// (<see cref="PopupSlot.BuildAheadSec"/>), so the frame that shows the queue does not build it.
    /// </summary>
    public void AddQueue(string name, PopupParam param, int order, EngineObject? addTo)
    {
        _QueueList.Add(new QueueData { Name = name, Param = param ?? new PopupParam(), Order = order, AddTo = addTo });
        foreach (var slot in _slots)
            if (slot.ScreenName == name) slot.BuildAhead();
    }

    // ------------------------------------------------------------------ screens built when first asked for

    /// <summary>The places of screens not built with their scene, built the first time they are asked for.</summary>
    public IReadOnlyList<PopupSlot> Slots => _slots;

    internal void AddSlot(PopupSlot slot) => _slots.Add(slot);

    internal void RemoveSlot(PopupSlot slot) => _slots.Remove(slot);

    internal void BeginBuild(PopupSlot slot) => _building = slot;

    internal void EndBuild() => _building = null;

    /// <summary>
    /// Asked by a screen at its creation: true when a slot is building it now, and the slot, which holds the screen's
    /// place among the popup stream's listeners, answers for it.
    /// </summary>
    internal bool ClaimedBySlot(UIBase screen, string name) =>
        _building is { } slot && slot.ScreenName == name && slot.Claim(screen);

    /// <summary>
    /// Shows the queue in ascending order (stable for equal orders); each screen's close shows the next entry and the
    /// last close calls <paramref name="cb"/>. An empty queue calls it at once.
    /// </summary>
    public void ShowQueue(Action? cb)
    {
        // List.Sort is not stable: an insertion sort keeps equal orders in the order of adding (the queue holds a few
        // entries, and an ordering pipeline's generic types cost a fresh process ten milliseconds or more to load).
        for (int i = 1; i < _QueueList.Count; i++)
        {
            var entry = _QueueList[i];
            int j = i - 1;
            for (; j >= 0 && _QueueList[j].Order > entry.Order; j--) _QueueList[j + 1] = _QueueList[j];
            _QueueList[j + 1] = entry;
        }
        var done = false;
        void Finish()
        {
            if (done) return;
            done = true;
            cb?.Invoke();
        }
        void Next()
        {
            while (_QueueList.Count > 0)
            {
                var entry = _QueueList[0];
                _QueueList.RemoveAt(0);
                entry.Param.SetClose(Next);
                var before = _answered;
                Show(entry.Name, entry.Param);
                if (_answered == before || entry.Param.UIBase is null || !entry.Param.UIBase.IsShow)
                {
                    // No screen took it, so no close would ever come to show the next one: skip it rather than stall.
                    entry.Param.SetClose(null);
                    Log.Warn($"popup queue: no screen answered \"{entry.Name}\"; skipped");
                    continue;
                }
                entry.Param.UIBase.IsLastQueue = _QueueList.Count == 0;
                return;
            }
            Finish();
        }
        Next();
    }

    /// <summary>
    /// Removes the entries of <paramref name="addTo"/> (matched by identity, also while it is being destroyed); null
    /// empties the queue.
    /// </summary>
    public void ClearQueue(EngineObject? addTo)
    {
        if (addTo is null) _QueueList.Clear();
        else _QueueList.RemoveAll(q => ReferenceEquals(q.AddTo, addTo));
    }

    public void RemoveQueue(string name)
    {
        var i = _QueueList.FindIndex(q => q.Name == name);
        if (i >= 0) _QueueList.RemoveAt(i);
    }

    public void RemoveQueue(Type t) => RemoveQueue(t.Name);
}
