using Engine;
using LumekGame.Core;

namespace LumekGame.App.Scene;

/// <summary>A scene's input (its UI event system), which the scene stack switches off while scenes change.</summary>
public interface ISceneInput
{
    bool IsInputEnabled { get; set; }
}

/// <summary>A scene's camera, whose depth puts a fading scene in front.</summary>
public interface ISceneCamera
{
    float Depth { get; set; }
}

/// <summary>How a scene root finds its canvas group, input, camera and sprites; toolkits add their lookups here.</summary>
public static class SceneRootParts
{
    public static readonly List<Func<Node, ISceneInput?>> InputFinders = new();
    public static readonly List<Func<Node, ISceneCamera?>> CameraFinders = new();
    /// <summary>Alpha handles of the active sprite renderers under a root.</summary>
    public static readonly List<Func<Node, IEnumerable<IFadeGroup>>> SpriteFinders = new();

    /// <summary>The fade group of the first node below the root that has one.</summary>
    public static IFadeGroup? CanvasGroup(Node root)
    {
        foreach (var n in root.SelfAndDescendants())
        {
            if (n == root) continue;
            if (FadeGroup.Find(n) is { } g) return g;
        }
        return null;
    }

    /// <summary>The scene's input: an input component below the root, else the canvas group of its first canvas.</summary>
    public static ISceneInput? Input(Node root)
    {
        if (First(root, InputFinders) is { } input) return input;
        foreach (var n in root.SelfAndDescendants())
            if (n != root && n.GetComponent<Engine.UI.CanvasGroup>() is { } g) return new GroupInput(g);
        return null;
    }

    /// <summary>Switches a scene's UI input through its canvas group: not interactable, and clicks pass through.</summary>
    public sealed class GroupInput : ISceneInput
    {
        public GroupInput(Engine.UI.CanvasGroup group) => Group = group;

        public Engine.UI.CanvasGroup Group { get; }

        public bool IsInputEnabled
        {
            get => Group.Interactable;
            set
            {
                Group.Interactable = value;
                Group.BlocksRaycasts = value;
            }
        }
    }

    public static ISceneCamera? Camera(Node root) => First(root, CameraFinders);

    public static List<IFadeGroup> Sprites(Node root)
    {
        var list = new List<IFadeGroup>();
        foreach (var f in SpriteFinders) list.AddRange(f(root));
        return list;
    }

    private static T? First<T>(Node root, List<Func<Node, T?>> finders) where T : class
    {
        foreach (var n in root.SelfAndDescendants())
        {
            if (n == root) continue;
            if (n.GetComponent<T>() is { } own) return own;
            foreach (var f in finders)
                if (f(n) is { } found) return found;
        }
        return null;
    }
}
