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

/// <summary>
/// How a scene root finds its canvas group, input, camera and sprites; toolkits add their lookups here (to the current
/// host's lists).
/// </summary>
public static class SceneRootParts
{
    private sealed class Finders
    {
        public readonly List<Func<Node, ISceneInput?>> Input = new();
        public readonly List<Func<Node, ISceneCamera?>> Camera = new();
        public readonly List<Func<Node, IEnumerable<IFadeGroup>>> Sprite = new();
    }

    private static Finders F => HostState.Of<Finders>();

    public static List<Func<Node, ISceneInput?>> InputFinders => F.Input;
    public static List<Func<Node, ISceneCamera?>> CameraFinders => F.Camera;
    /// <summary>Alpha handles of the active sprite renderers under a root.</summary>
    public static List<Func<Node, IEnumerable<IFadeGroup>>> SpriteFinders => F.Sprite;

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

    /// <summary>The scene's input: an input component below the root, else the UI event system's switch for the root's scene.</summary>
    public static ISceneInput? Input(Node root)
    {
        if (First(root, InputFinders) is { } input) return input;
        return root.Scene is { } scene && root.Host is { } host ? new SceneUiInput(host, scene) : null;
    }

    /// <summary>The scene's camera: a camera component below the root, else one found by a registered lookup.</summary>
    public static ISceneCamera? Camera(Node root)
    {
        if (First(root, CameraFinders) is { } cam) return cam;
        foreach (var n in root.SelfAndDescendants())
            if (n != root && n.GetComponent<Engine.Rendering.Camera>() is { } c) return new CameraDepth(c);
        return null;
    }

    /// <summary>Switches the UI input of one scene on the host's event system.</summary>
    public sealed class SceneUiInput : ISceneInput
    {
        private readonly GameHost _host;
        private readonly Engine.Scene _scene;

        public SceneUiInput(GameHost host, Engine.Scene scene)
        {
            _host = host;
            _scene = scene;
        }

        public bool IsInputEnabled
        {
            get => Engine.UI.EventSystem.Get(_host).IsSceneInputEnabled(_scene);
            set => Engine.UI.EventSystem.Get(_host).SetSceneInput(_scene, value);
        }
    }

    public sealed class CameraDepth : ISceneCamera
    {
        public CameraDepth(Engine.Rendering.Camera camera) => Camera = camera;

        public Engine.Rendering.Camera Camera { get; }

        public float Depth
        {
            get => Camera.Depth;
            set => Camera.Depth = value;
        }
    }

    /// <summary>Alpha handles of the active sprite renderers under the root.</summary>
    public static List<IFadeGroup> Sprites(Node root)
    {
        var list = new List<IFadeGroup>();
        foreach (var s in root.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>()) list.Add(new SpriteAlpha(s));
        foreach (var f in SpriteFinders) list.AddRange(f(root));
        return list;
    }

    public sealed class SpriteAlpha : IFadeGroup
    {
        public SpriteAlpha(Engine.Rendering.SpriteRenderer sprite) => Sprite = sprite;

        public Engine.Rendering.SpriteRenderer Sprite { get; }

        public float Alpha
        {
            get => Sprite.Color.A;
            set => Sprite.Color = Sprite.Color with { A = value };
        }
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
