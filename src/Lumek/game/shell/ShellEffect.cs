using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Shell;

/// <summary>
/// Leaves an effect (particles, a sound) where its object first becomes active, at the scene's root, so that it
/// plays out after a short-lived shell or blast has gone.
/// </summary>
public class ShellEffect : Component
{
    [Serialized] protected Template? _Blueprint = null;

    protected override void OnStart()
    {
        if (_Blueprint is not null) ShellSpawn.At(_Blueprint, Node, Node.Position, Node.Rotation);
    }
}
