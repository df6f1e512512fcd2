using System.Numerics;
using Engine;
using Engine.Physics;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// An enemy zone that makes every enemy walking in patrol across its width, between its box's left and right ends,
/// for as long as it stays inside. The box is read as it stands on the node (never rotated or scaled).
/// </summary>
public class MoveZone : MoveBase
{
    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            Log.Warn($"enemy patrol zone '{Node.PathFrom(null)}' has no box collider on its node: it gives no orders");
            return;
        }
        _HitStream.Subscribe(hit =>
        {
            var (p1, p2) = Ends(Node.Position, box);
            hit.Act.SetAction(new ActionData { ActionType = ActionType.Move, Point1 = p1, Point2 = p2, Collider = hit.Coll });
        }).AddTo(this);
    }

    /// <summary>The patrol ends of a box at <paramref name="position"/>: its centre moved half its width to either side.</summary>
    public static (Vector3 Left, Vector3 Right) Ends(Vector3 position, BoxCollider box)
    {
        var c = position + box.Center;
        var h = new Vector3(box.Size.X / 2, 0, 0);
        return (c - h, c + h);
    }
}
