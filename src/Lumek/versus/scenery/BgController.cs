using Engine;
using Engine.Content;
using LumekGame.Core;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The lanes' background tiles: a pool per tile template of the current difficulty (4 made up front, more when both
/// lanes need them) and one tile order shared by both lanes, so both halves of the screen show the same scenery in
/// the same sequence however far apart the racers are. A shuffled block never begins with the tile that ended the one
/// before it.
/// </summary>
public sealed class BgController : Singleton<BgController>
{
    public const int PoolSize = 4;

    /// <summary>The tile templates of one difficulty.</summary>
    public sealed class BgSet
    {
        public List<Template> Blueprint = new();
    }

    /// <summary>One set per difficulty, in the order of <see cref="Mode"/>.</summary>
    public List<BgSet> Bg = new();

    private readonly List<List<Node>> _Pool = new();
    private readonly List<int> _BgIndex = new();
    private readonly int[] _Indexs = new int[(int)ControllerType.Max];
    private List<Template> _templates = new();

    /// <summary>The shared tile order so far (template indexes).</summary>
    public IReadOnlyList<int> Order => _BgIndex;
    public int PoolCount => _Pool.Count;
    public IReadOnlyList<Node> PoolOf(int index) => _Pool[index];

    protected override void OnCreate()
    {
        int mode = (int)Info.Mode;
        _templates = mode >= 0 && mode < Bg.Count ? Bg[mode].Blueprint.Where(t => t is not null).ToList() : new();
        if (_templates.Count == 0)
        {
            Log.Warn($"lane scenery: no tiles for {Info.Mode}; the lanes show none");
            return;
        }
        foreach (var t in _templates)
        {
            var pool = new List<Node>();
            for (int i = 0; i < PoolSize; i++) pool.Add(Make(t, Node));
            _Pool.Add(pool);
        }
    }

    private static Node Make(Template t, Node? parent)
    {
        var n = t.BuildDetached();
        n.SetActive(false);
        if (parent is not null) n.SetParent(parent, keepWorldPose: false);
        return n;
    }

    /// <summary>Appends one shuffled block of template indexes, never starting with the tile that ends the order.</summary>
    public void AddIndex()
    {
        int last = _BgIndex.Count > 0 ? _BgIndex[^1] : -1;
        var block = Host.Random.ShuffleByGuid(Enumerable.Range(0, _Pool.Count));
        if (block.Count > 0 && block[0] == last) block.Reverse();
        _BgIndex.AddRange(block);
    }

    /// <summary>The next tile for lane <paramref name="type"/> (a <see cref="ControllerType"/>), switched on; null without tiles.</summary>
    public Node? Next(int type, Node? root)
    {
        if (_Pool.Count == 0 || type < 0 || type >= _Indexs.Length) return null;
        int i = _Indexs[type];
        while (i >= _BgIndex.Count) AddIndex();
        _Indexs[type]++;
        return GetPool(_BgIndex[i]);
    }

    /// <summary>An instance of template <paramref name="index"/> that was off, now on; a new one when all are in use.</summary>
    public Node GetPool(int index)
    {
        var pool = _Pool[index];
        foreach (var n in pool)
            if (n.IsAlive() && !n.ActiveSelf)
            {
                n.SetActive(true);
                return n;
            }
        Log.Info("new create");
        var made = Make(_templates[index], null);
        Host.Spawn(made, Node.Scene);
        pool.Add(made);
        made.SetActive(true);
        return made;
    }
}
