using Engine;
using R3;

namespace LumekGame.App.Game.Enemy;

/// <summary>
/// Relays the events that animation clips place at their strike and near their end to code. It sits on the node of
/// the animator that plays the clips (clip events call components of that node only):
/// <c>{"function": "SendEvent", "int": 0}</c> is <see cref="EventType.Attack"/>, <c>1</c> is <see cref="EventType.AttackEnd"/>.
/// </summary>
public class AnimEvent : Component
{
    public enum EventType
    {
        Attack = 0,
        AttackEnd = 1,
    }

    private Subject<EventType>? _Stream;

    /// <summary>Called by clip events; dropped while nobody has asked for the stream yet.</summary>
    public void SendEvent(EventType type) => _Stream?.OnNext(type);

    /// <summary>The events of the clips, from the first call on (the stream is made then).</summary>
    public Observable<EventType> OnEvent()
    {
        if (_Stream is null)
        {
            _Stream = new Subject<EventType>();
            _Stream.AddTo(this);
        }
        return _Stream;
    }
}
