using Engine;

namespace LumekGame.App.Game;

/// <summary>Sits on each background template and carries its texture.</summary>
public sealed class BgBlueprint : Component
{
    public Engine.Rendering.Texture? Texture;
}
