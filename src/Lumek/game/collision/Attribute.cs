using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Collision;

/// <summary>Gives its object the attribute mask of a list of bits set on the template.</summary>
public class Attribute : Component, IAttribute
{
    // Read only, so every instance of a template shares the one list its file gives.
    [Serialized] private IReadOnlyList<Attr> _Attrs = Array.Empty<Attr>();

    /// <summary>The mask of the list, recomputed on every call so a list changed at run time is seen at once.</summary>
    public int Attr() => AttrUtil.Get(_Attrs);
}
