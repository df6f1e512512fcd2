using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game.Actor;

namespace LumekGame.App.Game.Shell;

/// <summary>How gimmicks and weapons make their shells: in the scene of what fires them, marked before they arm.</summary>
public static class ShellSpawn
{
    /// <summary>
    /// An instance of <paramref name="template"/> at the root of <paramref name="from"/>'s scene (the active scene when
    /// it has none), at a world pose; null, and a log line, when there is no template.
    /// </summary>
    public static Node? At(Template? template, Node from, Vector3 position, Quaternion rotation)
    {
        if (template is null)
        {
            Log.Warn($"'{from.PathFrom(null)}' has no shell template to fire");
            return null;
        }
        return from.Scene is { } scene ? template.Instantiate(scene, position, rotation) : template.Instantiate((Node?)null, position, rotation);
    }

    /// <summary>
    /// Gives a new shell its owner's kind (never hit) and its creator's payload, before it first becomes active. A
    /// template without a projectile on its root cannot carry them: that is logged, and the shell hits every kind.
    /// </summary>
    public static ShellBase? Mark(Node shell, Identifier owner, object? param = null)
    {
        var sb = shell.GetComponent<ShellBase>();
        if (sb is null)
        {
            Log.Warn($"shell '{shell.Name}' has no projectile on its root: its owner and payload are not set");
            return null;
        }
        sb.OwnerId = owner;
        sb.Param = param;
        return sb;
    }
}
