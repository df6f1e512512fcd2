using System.Numerics;

namespace LumekGame.App.Game
{
    /// <summary>The order interface of walking actors: zones hand them orders through it.</summary>
    public interface IAction
    {
        void SetAction(Actor.ActionBase order);
    }
}

namespace LumekGame.App.Game.Actor
{
    public enum ActionType
    {
        /// <summary>Walk to the point.</summary>
        Move = 0,
        /// <summary>Walk to the point only while inside the zone's collider.</summary>
        MoveRange = 1,
    }

    public enum ActionKind
    {
        Normal = 0,
        /// <summary>Arrival completes the stage.</summary>
        Goal = 1,
    }

    /// <summary>The base of every order an actor can be handed.</summary>
    public class ActionBase { }

    /// <summary>A move order: where to walk, and what to call when the mover takes it and when the actor arrives.</summary>
    public class ActionData : ActionBase
    {
        public ActionType ActionType = ActionType.Move;
        public ActionKind ActionKind = ActionKind.Normal;
        /// <summary>World position to reach.</summary>
        public Vector3 TargetPos;
        /// <summary>The zone's collider; a MoveRange order is valid only while the actor touches it.</summary>
        public Engine.Physics.Collider? Collider;
        /// <summary>The mover only walks a started order.</summary>
        public bool IsStarted;
        public System.Action OnStart;
        public System.Action OnFinished = () => { };

        public ActionData() => OnStart = Started;

        public void Started() => IsStarted = true;
    }
}
