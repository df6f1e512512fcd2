using Engine;

namespace LumekGame.App.Game.Multiple.Edit;

/// <summary>A layout aid of a segment template for whoever arranges it; it does nothing in a race.</summary>
public sealed class LayoutEdit : Component { }

/// <summary>A layout aid: the length a part of a segment takes; it does nothing in a race.</summary>
public sealed class LayoutElement : Component
{
    public float Size;
}
