using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using LumekGame.Data;
using LumekGame.Ext;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// A rope root: creates a chain of links hung from the nearest body, fixes the last one to the end object, and splits
/// in its frame update at the topmost link a swipe marked. A piece made by a split is itself a rope that creates no
/// links of its own.
/// </summary>
public sealed partial class Rope : Component, ICut, IStartAhead
{
    public const string BlueprintRootPath = "Rope/Rope";
    public const string BlueprintChainPath = "Rope/Chain";

    /// <summary>Wait and fade of a piece whose end object gives none (seconds).</summary>
    public const float DissapearDelaySec = 1f;
    public const float DissapearSec = 1f;

    /// <summary>
    /// The least mass of a cut piece's bodies. A piece keeps its rope's link mass: the solver throws a chain that is
    /// many times lighter than the dynamic body it hangs from (the box or the human flies off), so pieces are not
    /// lightened further.
    /// </summary>
    public const float PieceMass = 0.0001f;

    public int _PointNum = 5;
    public float _PointInterval = 0.3f;
    public float _ChainMass = 0.1f;
    public Rigidbody? _ConnectionRigid;
    public Node? _PostJoint;
    public MinMaxDataFloat _ChainWaveRange = new();
    public bool _IsCutRopeChain = true;
    // Editing aids of the stage editor; kept so stage data can carry them.
    public bool _IsAutoCalcEdit;
    /// <summary>The nail, plate or hook drawn where the rope hangs (hidden on a cut piece).</summary>
    public Node? Nail;
    public bool _IsNail = true;
    public bool _IsAutoNailEdit = true;
    public int _AddPointNum;
    public AxisRope _AxisRope = AxisRope.None;
    public Vector3 _ConnectionOffset;

    /// <summary>True on a root made by a cut; it creates no links.</summary>
    public bool IsCutRope { get; set; }

    /// <summary>True on a piece that fades out by itself.</summary>
    public bool IsDisableRope { get; set; }

    private Subject<Node>? _CutStream;
#pragma warning disable CS0169 // kept beside the fixed joint as the rope's other joint slot; nothing reads it
    private Joint? _JointPost;
#pragma warning restore CS0169
    private FixedJoint? _PostFixedJoint;

    // Loaded once per host by its first rope.
    private sealed class Blueprints
    {
        public Template? Root, Chain;
    }

    private static Template? s_BlueprintRoot { get => HostState.Of<Blueprints>().Root; set => HostState.Of<Blueprints>().Root = value; }
    private static Template? s_BlueprintChain { get => HostState.Of<Blueprints>().Chain; set => HostState.Of<Blueprints>().Chain = value; }

    private readonly List<RopeChain> _chains = new();
    private Node?[]? _madeLinks;        // links built ahead, detached, for the start to attach
    private bool _weightless;
    private Node[] _transforms = Array.Empty<Node>();
    private RopeRenderer? _renderer;

    /// <summary>The links of this rope, top to bottom.</summary>
    public IReadOnlyList<RopeChain> Chains => _chains;

    /// <summary>The fixed joint on the end object, while the rope holds it.</summary>
    public FixedJoint? PostFixedJoint => _PostFixedJoint;

    public Observable<Node> OnCutObservable()
    {
        if (_CutStream is null)
        {
            _CutStream = new Subject<Node>();
            if (IsAttached) _CutStream.AddTo(this);
        }
        return _CutStream;
    }

    /// <summary>Forgets the loaded templates (tests that swap the assets folder).</summary>
    public static void ForgetBlueprints() { s_BlueprintRoot = null; s_BlueprintChain = null; }

    protected override void OnCreate()
    {
        // Loaded once per host by the first rope; every link and piece root is an instance of them.
        s_BlueprintRoot ??= Resources.LoadTemplate(BlueprintRootPath);
        s_BlueprintChain ??= Resources.LoadTemplate(BlueprintChainPath);
        PreventSelfCollision();
    }

    protected override void OnStart()
    {
        // The nail belongs to the rope that hangs from it; a piece cut off it is the same template without one.
        if (IsCutRope && Nail is not null && Nail.IsAlive()) Nail.SetActive(false);
        if (!IsCutRope) CreateLinks();
        CollectLinks();
        if (HoldsEndObject()) CarryNoWeight();
        // A rope never pushes against the object tied to it: its light links wedged against a heavy swinging body
        // would throw the solver.
        if (!IsCutRope && _PostJoint is not null && _PostJoint.IsAlive()) IgnoreContacts(Node, _PostJoint);

        UpdateAsObservable().Subscribe(_ =>
        {
            if (_chains.Count > 1 && AnyMarked()) ProcessCut();
        }).AddTo(this);

        _renderer = GetComponent<RopeRenderer>();
        OnCutObservable().Subscribe(_ =>
        {
            _drawnAsleep = false;
            _transforms = TransformsOf(_chains);
            _renderer?.Clear();
            Redraw();
        }).AddTo(this);

        // Drawn now unless the physics step that follows at once draws it anyway (a start's frame draws each rope once).
        if (!Host.Lifecycle.StartingAheadOfPhysicsStep) Redraw();
        PhysicsStepAsObservable().Subscribe(_ =>
        {
            if (_weightless && !HoldsEndObject()) CarryOwnWeight();
            if (IsCutRope && FellOff()) { Node.SetActive(false); return; }
            // A rope at rest (all its links asleep) is drawn as it was.
            if (_drawnAsleep && AllAsleep()) return;
            Redraw();
            _drawnAsleep = AllAsleep();
        }).AddTo(this);

        if (IsDisableRope) ScheduleFade();
    }

    private void Redraw()
    {
        if (_transforms.Length > 0) _renderer?.Apply(_transforms);
    }

    private bool _drawnAsleep;

    private bool AllAsleep()
    {
        if (_chains.Count == 0) return false;
        foreach (var c in _chains) if (c.Body is not { IsSleeping: true }) return false;
        return true;
    }

    /// <summary>Whether every link of this piece has fallen below the stage (past the ground's edge): it is gone.</summary>
    private bool FellOff()
    {
        if (_chains.Count == 0) return false;
        foreach (var c in _chains) if (c.Node.Position.Y >= Actor.Controller.FallOutY) return false;
        return true;
    }

    /// <summary>Whether the rope still holds its end object through the fixed joint it made.</summary>
    public bool HoldsEndObject() =>
        _PostFixedJoint is { } j && j.IsAlive() && !j.IsBroken && !j.IsDestroyPending;

    /// <summary>
    /// While a rope holds its end object its links carry no weight of their own: the load alone shapes it, so it runs
    /// straight from the nail to what it holds (links that weigh anything against a load of a few of them sag it
    /// into a bow and lift the load). Once it lets go its links fall like any body.
    /// </summary>
    private void CarryNoWeight()
    {
        foreach (var c in _chains)
        {
            if (c.Body is not { } b) continue;
            b.UseGravity = false;
            _slackDrag = b.Drag;
            b.Drag = MathF.Max(b.Drag, TautDrag);
        }
        _weightless = true;
    }

    private void CarryOwnWeight()
    {
        foreach (var c in _chains)
        {
            if (c.Body is not { } b || !b.IsAlive()) continue;
            b.UseGravity = true;
            b.Drag = _slackDrag;
        }
        _weightless = false;
    }

    /// <summary>
    /// Linear drag per second of the links of a rope that holds its load. With no weight of their own nothing else
    /// pulls a taut rope's links back into line, and the solver's round-off kept a narrow V of them trembling for ever;
    /// it also lets a human left swinging on one rope come to rest within seconds.
    /// </summary>
    public const float TautDrag = 3f;

    private float _slackDrag;

    private bool AnyMarked()
    {
        foreach (var c in _chains) if (c.IsCut) return true;
        return false;
    }

    /// <summary>
    /// Builds the links while the stage made ahead waits: the same instances its start would make (an instance of the
    /// link template, detached, no hook run); the start attaches them in its turn, in the same order, so the bodies and
    /// joints go live as they would.
    /// </summary>
    public void PrepareAhead()
    {
        if (IsCutRope || _PointNum <= 0) return;
        s_BlueprintChain ??= Resources.LoadTemplate(BlueprintChainPath);
        var made = new Node?[_PointNum];
        for (int i = 0; i < made.Length; i++) made[i] = s_BlueprintChain.BuildDetached();
        _madeLinks = made;
    }

    /// <summary>The links built ahead and not attached yet (null: none).</summary>
    internal IReadOnlyList<Node?>? MadeLinks => _madeLinks;

    /// <summary>The <paramref name="i"/>th link attached under the rope: the one built ahead, else an instance made now.</summary>
    private Node AttachLink(int i)
    {
        if (_madeLinks is { } made && i < made.Length && made[i] is { } link)
        {
            made[i] = null;
            // As an instance under a parent is attached: its template's local pose kept.
            link.SetParent(Node, keepWorldPose: false);
            return link;
        }
        return s_BlueprintChain!.Instantiate(Node);
    }

    private void CreateLinks()
    {
        var mode = GameController.Instance?.Mode ?? GameMode.Normal;
        var previous = GetComponentInParent<Rigidbody>();
        for (int i = 0; i < _PointNum; i++)
        {
            var link = AttachLink(i);
            link.SetLocalPositionY(-_PointInterval * i);
            var chain = link.GetComponent<RopeChain>()!;
            var body = link.GetComponent<Rigidbody>()!;
            var hinge = link.GetComponent<HingeJoint>()!;

            hinge.ConnectedBody = previous;
            previous = body;

            // The rod runs from this link's point down to the next one, whatever spacing the rope has.
            if (link.GetComponent<CapsuleCollider>() is { Direction: 1 } rod)
            {
                rod.Height = _PointInterval + 2 * rod.Radius;
                rod.Center = new Vector3(rod.Center.X, -_PointInterval * 0.5f, rod.Center.Z);
            }
            body.Mass = _ChainMass;
            chain.Distance = _PointInterval;
            chain.WaveRange = _ChainWaveRange;
            if (_AxisRope != AxisRope.None) chain.AxisRope = _AxisRope;
            else if (mode == GameMode.Cat && IsCagedCatRope()) chain.AxisRope = AxisRope.AxisZ;

            if (i == 0)
            {
                hinge.UseLimits = false;
                if (_ConnectionRigid is not null)
                {
                    hinge.ConnectedBody = _ConnectionRigid;
                    continue;
                }
            }
            if (i == _PointNum - 1 && _PostJoint is not null && _PostJoint.IsAlive())
            {
                var fixedJoint = _PostJoint.AddComponent<FixedJoint>();
                // Held where the rope ties (the link's point), not at the end object's origin: a light link welded
                // through a lever of a metre or more to a heavy body trembles in the solver and shakes the rope.
                fixedJoint.Anchor = _PostJoint.InverseTransformPoint(link.Position);
                fixedJoint.ConnectedBody = body;
                _PostFixedJoint = fixedJoint;
                chain.HoldsEndObject = true;
                // The last link cannot be hit until a cut puts the rope into free fall.
                if (chain.LinkCollider is { } c) c.Enabled = false;
            }
        }
        _madeLinks = null;                 // any not needed (the count changed since) are dropped unseen
    }

    /// <summary>A rope whose end object is a caged cat: its links turn about the depth axis only.</summary>
    private bool IsCagedCatRope() =>
        _PostJoint is not null && _PostJoint.GetComponentInChildren<ICagedCat>(includeInactive: true) is not null;

    private void CollectLinks()
    {
        _chains.Clear();
        _chains.AddRange(GetComponentsInChildren<RopeChain>(includeInactive: true));
        _transforms = TransformsOf(_chains);
    }

    private static Node[] TransformsOf(List<RopeChain> chains)
    {
        var t = new Node[chains.Count];
        for (int i = 0; i < t.Length; i++) t[i] = chains[i].Node;
        return t;
    }

    private void ScheduleFade()
    {
        float wait = DissapearDelaySec, fade = DissapearSec;
        if (GetComponent<HingeJoint>()?.ConnectedBody is { } held && held.GetComponent<IRopeConnect>() is { } connect)
        {
            wait = connect.GetDissapearDelaySec();
            fade = connect.GetDissapearSec();
        }
        Observable.Timer(TimeSpan.FromSeconds(wait), Host.Streams.Time)
            .Subscribe(_ => GetComponent<RopeRenderer>()?.Dissapear(fade))
            .AddTo(this);
    }

    /// <summary>Rope links never touch each other: switched off once per world, where the first rope appears.</summary>
    private void PreventSelfCollision()
    {
        int rope = LayerNames.IndexOf(Layer.Rope);
        if (rope < 0) return;
        var layers = PhysicsWorld.Of(Host).Settings.Layers;
        if (layers.Collides(rope, rope)) layers.SetCollides(rope, rope, false);
    }
}

/// <summary>Marks an end object that is a caged cat (its ropes turn about the depth axis only).</summary>
public interface ICagedCat { }
