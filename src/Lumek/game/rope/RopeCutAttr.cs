using Engine;

namespace LumekGame.App.Game.Rope;

/// <summary>Placed on an end object: with Detach, a cut lets the cut-off piece fall instead of hanging it from the object.</summary>
public sealed class RopeCutAttr : Component
{
    public enum AttrType
    {
        None = 0,
        Detach = 1,
    }

    public AttrType Attr = AttrType.None;
}
