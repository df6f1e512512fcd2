using Engine;
using Engine.Content;
using Engine.UI;

namespace LumekGame.Core;

/// <summary>
/// A part of the screens a run keeps across the loads of their scene (<see cref="CarriedScreens"/>): built once, it
/// binds to each load in turn. What belongs to a load (its popup stream, its game controller, its stage) is bound
/// with <c>.AddTo(load)</c> and dies with the load; what the part shows is set back to its built state between loads.
/// </summary>
public interface ICarriedScreen
{
    /// <summary>The load's screens are being made: listen to what the load owns from here (in the screens' order).</summary>
    void EnterLoad(Component load);

    /// <summary>The load's first frame, where the part's own start ran when it was built with every load.</summary>
    void StartLoad(Component load) { }

    /// <summary>The load ends: let go of what belonged to it (a screen built in it, a count, an open state).</summary>
    void LeaveLoad() { }
}

/// <summary>
/// Where a scene's load takes the run's carried screens: the canvas of <see cref="Template"/> is built at the first
/// load (a root of the host's persistent scene, so no unload destroys it) and carried across every load after it.
/// Each load binds it here, in this node's place among the load's screens: the parts listen to the load's popup
/// stream from this load's creation hooks and start at this node's start, in their tree order; at the load's end
/// they let go of it, the canvas is switched off and what it shows is set back as it was built
/// (<see cref="UiStateSnapshot"/>). While this node is off (another scene shown over the load) the canvas is off too,
/// and while the load's canvas fades or its scene takes no input (the scene stack changing scenes) the carried canvas
/// fades and takes none with it.
/// </summary>
/// <remarks>
/// A part tells it is carried by asking <see cref="IsCarried"/> in its creation hook, and then leaves to
/// <see cref="ICarriedScreen"/> what it did in its own creation and start hooks for its load. Screens built later
/// under the canvas (a popup built on first ask) belong to the load that built them: their slot drops them at its end.
/// </remarks>
public sealed class CarriedScreens : Component
{
    /// <summary>The canvas of the carried screens ("UI/Screens/CarriedCanvas"), compiled with the scene that holds this.</summary>
    public Template? Template;

    private sealed class Run
    {
        public Node? Canvas;
        public UiStateSnapshot? Built;
        public ICarriedScreen[] Parts = Array.Empty<ICarriedScreen>();
        public bool Building;
        public CarriedScreens? Load;
    }

    private static Run R(GameHost host) => HostState.Of<Run>(host);

    /// <summary>
    /// Whether <paramref name="part"/> is one of the carried screens' parts: asked in its creation hook, which runs
    /// while the canvas is built (or, under a part of it that is off, when that part is first switched on).
    /// </summary>
    public static bool IsCarried(Component part)
    {
        var run = R(part.Host);
        return run.Building || (part is ICarriedScreen p && Array.IndexOf(run.Parts, p) >= 0);
    }

    /// <summary>The run's carried canvas, or null before the first load that holds this.</summary>
    public static Node? CanvasOf(GameHost host) => R(host).Canvas is { } c && c.IsAlive() ? c : null;

    /// <summary>The load the carried screens are bound to now, or null between loads.</summary>
    public static CarriedScreens? BoundLoad(GameHost host) => R(host).Load is { } l && l.IsAlive() ? l : null;

    private bool _bound;
    // The load's own canvas group, which the scene stack fades; and the carried canvas's, which follows it.
    private CanvasGroup? _loadGroup, _carriedGroup;

    protected override void OnCreate()
    {
        var run = R(Host);
        if (BoundLoad(Host) is { } other && other != this)
        {
            Log.Warn($"{Node.Name}: the carried screens are bound to another load; this one shows none");
            return;
        }
        if (CanvasOf(Host) is null && !Build(run)) return;
        run.Load = this;
        _bound = true;
        run.Canvas!.SetActive(true);
        _carriedGroup = run.Canvas.GetComponent<CanvasGroup>();
        for (var n = Node.Parent; n is not null && _loadGroup is null; n = n.Parent) _loadGroup = n.GetComponent<CanvasGroup>();
        Follow();
        foreach (var part in run.Parts) part.EnterLoad(this);
    }

    protected override void LateUpdate() => Follow();

    /// <summary>The carried canvas as faded as the load's, and as deaf when the load's scene takes no input.</summary>
    private void Follow()
    {
        if (!_bound || _carriedGroup is not { } mine) return;
        mine.Alpha = _loadGroup?.Alpha ?? 1f;
        var input = EventSystem.Get(Host).IsSceneInputEnabled(Node.Scene);
        mine.Interactable = input;
        mine.BlocksRaycasts = input;
    }

    private bool Build(Run run)
    {
        if (Template is not { } template)
        {
            Log.Error($"{Node.Name}: no template for the carried screens; the load shows none");
            return false;
        }
        run.Building = true;
        try
        {
            var canvas = template.BuildDetached();
            Host.PersistentScene.Add(canvas);
            run.Canvas = canvas;
            run.Parts = canvas.GetComponentsInChildren<ICarriedScreen>(includeInactive: true).ToArray();
        }
        catch (ContentException e)
        {
            Log.Error($"{Node.Name}: the carried screens' template \"{template.Path}\" does not build; the load shows none: {e.Message}");
            return false;
        }
        finally { run.Building = false; }
        run.Built = UiStateSnapshot.Take(run.Canvas);
        return true;
    }

    protected override void OnStart()
    {
        if (!_bound) return;
        foreach (var part in R(Host).Parts) part.StartLoad(this);
    }

    protected override void OnEnable()
    {
        if (_bound && CanvasOf(Host) is { } c) c.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_bound && CanvasOf(Host) is { } c) c.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (!_bound) return;
        _bound = false;
        var run = R(Host);
        run.Load = null;
        foreach (var part in run.Parts)
        {
            try { part.LeaveLoad(); }
            catch (Exception e) { Log.Error($"carried screen {part.GetType().Name}: leaving its load threw: {e}"); }
        }
        if (CanvasOf(Host) is { } canvas)
        {
            canvas.SetActive(false);
            run.Built?.Restore();
        }
    }
}
