namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The component above all parts of one versus race lane; a part finds its lane as the nearest holder on its own
/// object or its parents. The versus mode implements it (<c>SettingHolder</c>); the rope renderer reads it to give
/// the rival lane's ropes their own material.
/// </summary>
public interface ILaneHolder
{
    ControllerType ControllerType { get; }
}
