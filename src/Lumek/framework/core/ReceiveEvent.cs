using Engine.UI;

namespace LumekGame.Core;

/// <summary>A component that answers a broadcast sent down a node tree (<c>SceneNodeExtension.SendEvent</c>).</summary>
public interface IReceiveEvent : IEventHandler
{
    void OnReceive();
}

/// <summary>A component that answers a broadcast with a payload sent down a node tree.</summary>
public interface IRecieveEventObject : IEventHandler
{
    void OnReceive(object obj);
}
