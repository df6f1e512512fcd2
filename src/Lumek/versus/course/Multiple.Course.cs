using Engine;
using Engine.Content;
using LumekGame.App.Game.Multiple;
using LumekGame.Data;

namespace LumekGame.App.Scene;

public sealed partial class Multiple
{
    /// <summary>
    /// Lays the course of level <paramref name="levelNo"/> in both lanes: the level's segments in a shuffled order
    /// (repeated when the level asks for more than it lists), a spacer between two segments, then the goal; then marks
    /// the rival's cut spots and logs the course.
    /// </summary>
    public void CreateStage(int levelNo)
    {
        _DebugString = $"lv:{levelNo} ";
        var table = _DataMultiple ??= TableOf(Info.Mode);
        _Level = table.Levels.FirstOrDefault(l => l.No == levelNo);
        if (_Level is null)
        {
            // A saved level the table no longer has: the highest one there is.
            _Level = table.Levels.OrderBy(l => l.No).LastOrDefault();
            Log.Warn($"race: level {levelNo} is not in the table; level {_Level?.No} is played");
            if (_Level is null) return;
        }

        var elements = Host.Random.ShuffleByGuid(_Level.Elements);
        float pos = 0;
        for (int i = 0; i < _Level.PhaseNum && elements.Count > 0; i++)
        {
            if (i > 0)
            {
                pos = CreateObject(_BlueprintPhaseSpace, pos);
                _DebugString += ",";
            }
            var element = elements[i % elements.Count];
            pos = CreateObject(element.Load, pos, out var name);
            _DebugString += name ?? element.Name;
        }
        CreateObject(_BlueprintGoal, pos);

        _DebugString += " cpu:";
        SetupCpu(_Level);
        try { TJ.Level_Enter_Play(); }
        catch (Exception e) { Log.Warn($"race: the start event failed: {e.Message}"); }
        Log.Info(_DebugString);
    }

    /// <summary>Places <paramref name="template"/> in both lanes at x = <paramref name="pos"/>; returns the x after it.</summary>
    public float CreateObject(Template? template, float pos) =>
        CreateObject(template is null ? null : () => template.BuildDetached(), pos, out _);

    /// <summary>
    /// Places a copy of a segment under each lane root at local (pos, its own y, 0); returns pos plus the segment's
    /// <see cref="Phase.Size"/>. A segment that does not load is logged and takes no room.
    /// </summary>
    public float CreateObject(Func<Node?>? make, float pos, out string? name)
    {
        name = null;
        float size = 0;
        foreach (var lane in new[] { _Player1, _Player2 })
        {
            var node = make?.Invoke();
            if (node is null)
            {
                Log.Warn($"race: a segment at x {pos} did not load");
                return pos;
            }
            name = node.Name;
            size = node.GetComponent<Phase>()?.Size ?? 0;
            if (lane is null) { EngineObject.Destroy(node); continue; }
            var y = node.LocalPosition.Y;
            node.SetParent(lane, keepWorldPose: false);
            node.LocalPosition = new System.Numerics.Vector3(pos, y, 0);
        }
        return pos + size;
    }

    /// <summary>
    /// Decides which of the rival's cut spots succeed: the spots are grouped by the segment part that holds them, and
    /// of n groups at a success rate of r percent, s = ceil(r·n / 100) (in integers) would succeed, yet at least one
    /// group always fails: f = max(n - s, 1) groups fail and k = n - f succeed, in a random order.
    /// </summary>
    public void SetupCpu(MultipleLevelData level)
    {
        if (level.Cpus.Count == 0)
        {
            _DebugString += "notset";
            return;
        }
        var pick = Host.Random.ShuffleByGuid(level.Cpus).First();
        var cpu = (_DataMultiple ?? TableOf(Info.Mode)).Cpus.FirstOrDefault(c => c.Id.Id == pick.Id);
        if (cpu is null)
        {
            _DebugString += "invalid";
            return;
        }

        var groups = new List<List<Cutter>>();
        var index = new Dictionary<Node, List<Cutter>>();
        if (_Player2 is not null)
            foreach (var cutter in _Player2.GetComponentsInChildren<Cutter>(includeInactive: true))
            {
                if (!cutter.Enabled) continue;
                var key = GroupOf(cutter.Node);
                if (!index.TryGetValue(key, out var list))
                {
                    index[key] = list = new List<Cutter>();
                    groups.Add(list);
                }
                list.Add(cutter);
            }

        var shuffled = Host.Random.ShuffleByGuid(groups);
        var (k, f) = Marks(shuffled.Count, cpu.SuccessRate);
        for (int i = 0; i < shuffled.Count; i++)
            foreach (var c in shuffled[i]) c.CutterType = i < k ? Cutter.Type.Success : Cutter.Type.Failure;
        _DebugString += $"{cpu.Id.Name} {cpu.SuccessRate}%(〇:{k} ×:{f})";
    }

    /// <summary>
    /// Successes and failures for <paramref name="groups"/> groups at <paramref name="rate"/> percent (a whole number;
    /// the table check keeps it so): s = (r·n + 99) / 100, f = max(n - s, 1), k = n - f.
    /// </summary>
    public static (int Successes, int Failures) Marks(int groups, float rate)
    {
        int r = Math.Clamp((int)MathF.Round(rate), 0, 100);
        int s = (r * groups + 99) / 100;
        // At least one group fails; a course without spots has none to fail.
        int f = Math.Min(Math.Max(groups - s, 1), Math.Max(groups, 0));
        return (groups - f, f);
    }

    /// <summary>The spot's group: itself or the ancestor whose parent is a segment root; the spot itself outside a segment.</summary>
    private static Node GroupOf(Node n)
    {
        for (var at = n; at is not null; at = at.Parent)
            if (at.Parent?.GetComponent<Phase>() is not null) return at;
        return n;
    }
}
