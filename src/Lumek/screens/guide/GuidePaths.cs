using Engine;

namespace QuillonGUIDE;

/// <summary>Finds a guide's target by its path from a scene root and builds the overlay on it.</summary>
public static class GuidePaths
{
    /// <summary>The node at "Root/child/.../name" in the loaded scenes, or null.</summary>
    public static Node? Find(string path)
    {
        var host = GameHost.CurrentOrNull;
        if (host is null) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var s in host.LoadedScenes)
            foreach (var r in s.Roots)
                if (r.Name == rootName && (slash < 0 ? r : r.Find(path[(slash + 1)..])) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Builds the overlay of <paramref name="type"/> on the target at <paramref name="path"/>; a target that is missing or
    /// hidden (its way in is not built) builds none, with a log line. Null when none was built.
    /// </summary>
    public static GuideUI_Battle_Missile? Show(string path, GuideType type)
    {
        if (GuideUI_Battle_Missile.AnyOpen)
        {
            // One overlay at a time: this one waits until the one up is done, and looks for its target then.
            if (!GuideUI_Battle_Missile.IsOpen(type)) GuideUI_Battle_Missile.WhenFree(() => Show(path, type));
            return null;
        }
        var target = Find(path);
        if (target is null || !target.ActiveInHierarchy)
        {
            Log.Info($"guide {type}: no target at {path}{(target is null ? "" : " showing")}, no overlay");
            return null;
        }
        return new GuideUI_Battle_Missile(target, type);
    }
}
