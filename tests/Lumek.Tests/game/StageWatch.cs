using System.Numerics;
using Engine;
using Engine.Physics;
using LumekGame.App.Game.Actor;
using LumekGame.App.Game.Rope;

namespace Lumek.Tests.Game;

/// <summary>
/// Watches the physics of a running stage frame by frame: the fastest body, the most stretched rope, whether anything
/// went non-finite or left the stage, the human's drift from where it settled and whether the total energy rose.
/// </summary>
internal sealed class StageWatch
{
    /// <summary>How far out any body may be before it counts as gone from the stage (metres, about the stage centre).</summary>
    public const float StageHalfWidth = 15f, StageBottom = -15f, StageTop = 25f, StageHalfDepth = 1f;

    private readonly GameHost _host;
    private double _lowestEnergy = double.MaxValue;
    private Vector3? _settled;
    private PhysicsWorld World => PhysicsWorld.Of(_host);

    public StageWatch(GameHost host) => _host = host;

    // Bodies a stage part keeps moving on purpose (platforms, spinners, a shaking cage) and what they drag along on
    // joints (the rope a cage hangs from): they never rest, so they are not watched.
    private HashSet<Rigidbody> _driven = new();
    private int _drivenOf = -1;
    private HashSet<Rigidbody> Driven
    {
        get
        {
            // Looked for again whenever the bodies change (the next stage loads behind a result).
            if (_drivenOf != World.Bodies.Count)
            {
                _drivenOf = World.Bodies.Count;
                _driven = FindDriven();
            }
            return _driven;
        }
    }

    private HashSet<Rigidbody> FindDriven()
    {
        var set = _host.FindAll<LumekGame.App.Game.Gimmick.IDrivenBody>()
            .Select(d => d.DrivenBody).OfType<Rigidbody>().ToHashSet();
        if (set.Count == 0) return set;
        var joints = _host.FindAll<Joint>();
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var j in joints)
            {
                if (j.OwnBody is not { } a || j.ConnectedBody is not { } b) continue;
                if (set.Contains(a) && !b.IsKinematic && set.Add(b)) grew = true;
                if (set.Contains(b) && !a.IsKinematic && set.Add(a)) grew = true;
            }
        }
        return set;
    }

    /// <summary>The fastest dynamic body since the watch started or since <see cref="ResetFastest"/>.</summary>
    public float FastestSpeed { get; private set; }
    public string FastestBody { get; private set; } = "-";
    /// <summary>The fastest dynamic body of the whole watch.</summary>
    public float FastestEver { get; private set; }
    public float MostStretch { get; private set; }
    public string MostStretchedRope { get; private set; } = "-";
    public double EnergyRise { get; private set; }
    /// <summary>The size of the total energy (its round-off grows with it: float positions at some metres up).</summary>
    public double EnergyLevel { get; private set; }
    public float HumanDrift { get; private set; }
    public string? NonFinite { get; private set; }
    public string? OutOfStage { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Speed of the fastest dynamic body in the last sample, and which it was.</summary>
    public float SpeedNow { get; private set; }
    public string MovingNow { get; private set; } = "-";

    /// <summary>Takes the human's position now as where it settled; its drift is measured from here.</summary>
    public void MarkSettled()
    {
        _settled = Human()?.Rigid?.Position;
        HumanDrift = 0;
    }

    /// <summary>Measures the fastest body afresh from now on (what fell before has landed).</summary>
    public void ResetFastest()
    {
        FastestSpeed = 0;
        FastestBody = "-";
    }

    /// <summary>Starts the energy check afresh (the stage was changed by a cut or a reload).</summary>
    public void ResetEnergy()
    {
        _lowestEnergy = double.MaxValue;
        EnergyRise = 0;
    }

    public void Sample(bool energy = true)
    {
        Frames++;
        float now = 0;
        foreach (var b in World.Bodies)
        {
            if (b.IsKinematic || !b.IsSimulated || Driven.Contains(b)) continue;
            var p = b.Position; var v = b.Velocity;
            if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z))
            {
                NonFinite ??= $"{b.Node.PathFrom(null)} at frame {Frames}";
                continue;
            }
            // A sleeping body keeps the small speed it fell asleep with, but does not move.
            float s = b.IsSleeping ? 0 : v.Length();
            if (s > now) { now = s; MovingNow = $"{b.Node.PathFrom(null)} at {p} moving {v}"; }
            if (s > FastestSpeed) { FastestSpeed = s; FastestBody = $"{b.Node.PathFrom(null)} at frame {Frames}"; }
            FastestEver = MathF.Max(FastestEver, s);
            if (MathF.Abs(p.X) > StageHalfWidth || p.Y < StageBottom || p.Y > StageTop || MathF.Abs(p.Z) > StageHalfDepth)
                OutOfStage ??= $"{b.Node.PathFrom(null)} at {p} (frame {Frames})";
        }
        SpeedNow = now;
        if (World.FailedSteps > 0) NonFinite ??= $"{World.FailedSteps} failed physics steps by frame {Frames}";

        foreach (var rope in _host.FindAll<Rope>())
        {
            float stretch = Stretch(rope);
            if (stretch > MostStretch) { MostStretch = stretch; MostStretchedRope = $"{rope.Node.PathFrom(null)} at frame {Frames}"; }
        }

        if (_settled is { } at && Human()?.Rigid is { } body)
            HumanDrift = MathF.Max(HumanDrift, Vector3.Distance(at, body.Position));

        if (!energy) return;
        double e = World.MechanicalEnergy();
        var g = World.Settings.Gravity;
        foreach (var b in Driven)
        {
            if (!b.IsAlive() || b.IsKinematic || !b.IsSimulated) continue;
            e -= b.KineticEnergy;
            if (b.UseGravity) e += b.Mass * Vector3.Dot(g, b.WorldCenterOfMass);
        }
        EnergyLevel = Math.Max(EnergyLevel, Math.Abs(e));
        if (e < _lowestEnergy) _lowestEnergy = e;
        else EnergyRise = Math.Max(EnergyRise, e - _lowestEnergy);
    }

    /// <summary>
    /// How much longer than its links' spacing a whole rope hangs (0.01 is 1 %): the gaps from its anchor through
    /// every link, against the spacing times the number of links below the first. Cut ropes and pieces do not count.
    /// </summary>
    public static float Stretch(Rope rope)
    {
        if (rope.IsCutRope || !rope.IsAlive() || !rope.Node.ActiveInHierarchy) return 0;
        var chains = rope.Chains;
        if (chains.Count < 2 || chains.Count != rope._PointNum || chains[0].IsFreeFall) return 0;
        float length = 0;
        var previous = chains[0].Hinge?.ConnectedBody?.Position ?? rope.Node.Position;
        foreach (var c in chains)
        {
            var p = c.Body?.Position ?? c.Node.Position;
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        float rest = rope._PointInterval * (chains.Count - 1);
        return rest > 0 ? length / rest - 1f : 0;
    }

    private Provider? Human()
    {
        foreach (var p in _host.FindAll<Provider>()) if (p.IsHuman) return p;
        return null;
    }

    public override string ToString() =>
        $"fastest {FastestSpeed:0.###} m/s ({FastestBody}; {FastestEver:0.##} of the whole watch), stretch {MostStretch:P2} ({MostStretchedRope}), " +
        $"energy rise {EnergyRise:0.####} J, human drift {HumanDrift:0.###} m, non-finite {NonFinite ?? "none"}, " +
        $"out of stage {OutOfStage ?? "none"}";
}
