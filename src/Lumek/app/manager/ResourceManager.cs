using Engine;
using LumekGame.App.Game;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Texture = Engine.Rendering.Texture;

namespace LumekGame.App.Manager;

/// <summary>Per-scene resources: the background of the current stage, the burnt-skin shader, the rival's rope material.</summary>
public class ResourceManager : Singleton<ResourceManager>
{
    public Engine.Rendering.Shader? ShaderBurnt;
    public DataBg? _DataBg;
    public Engine.Rendering.Material? Multiple2PRope;

    private Texture? _StageTex;
    private Texture? _MultipleTex;

    // The background shown last, kept across scene loads (once per host).
    private sealed class Shown
    {
        public Texture? PrevTex;
    }

    private static Texture? _PrevTex
    {
        get => HostState.Of<Shown>().PrevTex;
        set => HostState.Of<Shown>().PrevTex = value;
    }

    public new static ResourceManager? Instance => Singleton<ResourceManager>.Instance;

    /// <summary>The background for the current play scene (the last one shown in a scene without a stage).</summary>
    public Texture? GetStageTex()
    {
        var table = _DataBg;
        var controller = GameController.Instance;
        if (controller is null)
        {
            if (_PrevTex is null && table is { BgList.Count: > 0 }) _PrevTex = table.BgList[0].Load();
            return _PrevTex;
        }
        if (table is null)
        {
            Log.Error("ResourceManager has no background table");
            return null;
        }
        if (controller.Mode == GameMode.Multiple)
        {
            if (_MultipleTex is not null) return _MultipleTex;
            var i = (int)(Host.GetService<Game.Multiple.IVersusMatch>()?.Mode ?? Game.Multiple.Mode.Easy);
            if (i < 0 || i >= table.Multiple.Count) return null;
            return _MultipleTex = table.Multiple[i].Load();
        }
        if (_StageTex is not null)
        {
            _PrevTex = _StageTex;
            return _StageTex;
        }
        var row = ChooseBg(table, controller.Mode == GameMode.Cat, controller.StageDisplayNo);
        if (row is null) return null;
        _StageTex = row.Load();
        _PrevTex = _StageTex;
        return _StageTex;
    }

    public Texture? GetTexture(DataBg.BgData data) => data.Load();

    /// <summary>
    /// The background row for displayed stage <paramref name="displayNo"/>: the list in order, <c>Interval</c> stages
    /// each (Cat: <c>IntervalCat</c>), and then a loop over the rows not marked IsNoLoop. Null for a table the check
    /// refuses (an interval of 0, no looping row).
    /// </summary>
    public static DataBg.BgData? ChooseBg(DataBg table, bool cat, int displayNo)
    {
        var n = table.BgList.Count;
        var k = cat ? table.IntervalCat : table.Interval;
        if (n == 0 || k <= 0) return null;
        var d = displayNo;
        if (d <= n * k - 1)
        {
            var index = cat ? (d - 1) / k : d / k;
            return index >= 0 && index < n ? table.BgList[index] : table.BgList[0];
        }
        var loop = table.BgList.Where(b => !b.IsNoLoop).ToList();
        if (loop.Count == 0) return null;
        var at = ((d - n * k) % (k * loop.Count) + k * loop.Count) % (k * loop.Count) / k;
        return loop[at];
    }
}
