using System.Numerics;
using Engine;
using Engine.Physics;

namespace LumekGame.App.Game.Rope;

public sealed partial class Rope
{
    /// <summary>
    /// Splits at the topmost marked link: the links from there down become a new piece root that hangs from the end
    /// object by its former bottom end (or falls free without one); the end object and the other ropes holding it are
    /// told; every link of both parts goes into free fall.
    /// </summary>
    private void ProcessCut()
    {
        int cutIndex = _chains.FindIndex(c => c.IsCut);
        if (cutIndex < 0) return;
        var cutPart = _chains.GetRange(cutIndex, _chains.Count - cutIndex);
        // A rope left alone falls asleep with what it holds; everything a cut sets free must wake to fall.
        WakeBodies(Node);
        if (_PostJoint is not null && _PostJoint.IsAlive())
        {
            WakeBodies(_PostJoint);
            foreach (var other in _PostJoint.GetComponents<FixedJoint>())
                if (other.ConnectedBody?.Node.Parent is { } otherRope) WakeBodies(otherRope);
        }

        bool taut = HoldsEndObject();
        var recoil = taut ? RecoilDirections(cutIndex) : default;

        var pieceNode = Node.Parent is { } parent ? s_BlueprintRoot!.Instantiate(parent) : s_BlueprintRoot!.Instantiate(Node.Scene!);
        var piece = pieceNode.GetComponent<Rope>()!;
        piece.IsCutRope = true;
        piece.IsDisableRope = true;
        var pieceBody = pieceNode.GetComponent<Rigidbody>()!;

        if (_PostFixedJoint is not null)
        {
            // Out of the simulation now: the other ropes' joints below must not count it as still holding.
            if (_PostFixedJoint.IsAlive()) _PostFixedJoint.Break();
            _PostFixedJoint = null;
        }

        pieceBody.IsKinematic = false;

        var end = _PostJoint is not null && _PostJoint.IsAlive() ? _PostJoint : null;
        if (end is not null)
        {
            pieceNode.Position = cutPart[^1].Node.Position;
            pieceBody.Position = pieceNode.Position;

            var detach = end.GetComponent<RopeCutAttr>() is { Attr: RopeCutAttr.AttrType.Detach };
            if (!detach)
            {
                var hang = pieceNode.AddComponent<HingeJoint>();
                hang.Axis = System.Numerics.Vector3.UnitZ;     // the piece swings in the rope plane like the links
                if (end.GetComponentInChildren<Actor.RopeFixer>() is { } fixer)
                {
                    fixer.Connected(hang);
                    piece.IsDisableRope = false;     // the human's holder fades this piece when the human walks
                }
                else hang.ConnectedBody = end.GetComponentInChildren<Rigidbody>();
            }

            // Re-hang the piece upside down: bottom link first under the new root, each hanging from the one below.
            for (int i = cutPart.Count - 1; i >= 0; i--)
            {
                var link = cutPart[i];
                link.Node.SetParent(pieceNode, keepWorldPose: true);
                if (link.Hinge is { } h)
                    h.ConnectedBody = i == cutPart.Count - 1 ? pieceBody : cutPart[i + 1].Body;
            }

            RopeCalls.NotifyCut(end);

            if (_IsCutRopeChain)
            {
                foreach (var other in end.GetComponents<FixedJoint>())
                {
                    if (other.IsBroken || !other.IsAlive() || other.ConnectedBody?.Node.Parent is not { } otherRope) continue;
                    foreach (var chain in otherRope.GetComponentsInChildren<IRopeChain>()) chain.Cut();
                }
            }
            _PostJoint = null;
        }
        else
        {
            pieceNode.Position = cutPart[0].Node.Position;
            pieceBody.Position = pieceNode.Position;
            foreach (var link in cutPart) link.Node.SetParent(pieceNode, keepWorldPose: true);
            if (cutPart[0].Hinge is { } h) h.ConnectedBody = pieceBody;
        }

        foreach (var c in cutPart) c.IsPiece = true;
        float pieceMass = MathF.Max(PieceMass, _ChainMass);
        foreach (var rb in pieceNode.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.Mass = pieceMass;
        // A nearly massless piece must not push against the object it came off: contacts between bodies that far
        // apart in mass throw the solver.
        if (end is not null) IgnoreContacts(pieceNode, end);

        if (_weightless) CarryOwnWeight();
        foreach (var c in _chains) { c.IsCut = false; c.HoldsEndObject = false; }
        foreach (var c in _chains)
            foreach (var free in c.GetComponents<IRopeChain>()) free.Cut();

        if (taut) Recoil(cutIndex > 0 ? _chains[cutIndex - 1] : null, recoil.Up, cutPart[0], recoil.Down);

        _chains.RemoveRange(cutIndex, _chains.Count - cutIndex);
        _CutStream?.OnNext(Node);
        // A piece cut at its top gave all its links away: its root would fall through the floor with nothing to draw.
        if (IsCutRope && _chains.Count == 0) Node.SetActive(false);
    }

    /// <summary>How fast the two ends of a taut rope spring apart where it is cut (metres per second).</summary>
    public const float RecoilSpeed = 1.2f;

    /// <summary>Up the rope from the cut towards the anchor, and down it towards the end object.</summary>
    private (Vector3 Up, Vector3 Down) RecoilDirections(int cutIndex)
    {
        var at = _chains[cutIndex].Node.Position;
        var above = cutIndex >= 2 ? _chains[cutIndex - 2].Node.Position : Node.Position;
        var below = cutIndex + 1 < _chains.Count ? _chains[cutIndex + 1].Node.Position : _PostJoint?.Position ?? at;
        var up = Vector3.Normalize(above - at + new Vector3(0, 1e-6f, 0));
        var down = below - at;
        return (up, down.LengthSquared() > 1e-12f ? Vector3.Normalize(down) : -up);
    }

    /// <summary>A taut rope snaps back where it is cut: the end left on the anchor flicks up, the cut end down.</summary>
    private static void Recoil(RopeChain? upper, Vector3 up, RopeChain lower, Vector3 down)
    {
        if (upper?.Body is { IsKinematic: false } u) u.Velocity += up * RecoilSpeed;
        if (lower.Body is { IsKinematic: false } l) l.Velocity += down * RecoilSpeed;
    }

    private static void WakeBodies(Node root)
    {
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(includeInactive: false)) rb.WakeUp();
    }

    private void IgnoreContacts(Node piece, Node end)
    {
        var held = end.GetComponentsInChildren<Collider>(includeInactive: true);
        PhysicsWorld.Of(Host).IgnoreCollisions(piece.GetComponentsInChildren<Collider>(includeInactive: true), held);
    }
}
