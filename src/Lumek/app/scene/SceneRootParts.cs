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

    /// <summary>What a scene root drives: its fade group, input and camera.</summary>
    public readonly record struct Parts(IFadeGroup? CanvasGroup, ISceneInput? Input, ISceneCamera? Camera);

    /// <summary>
    /// The root's parts, found in one walk below it (a play scene's root has hundreds of nodes): the fade group of the
    /// first node that has one; the input of the first node with an input component or one a registered lookup finds,
    /// else the UI event system's switch for the root's scene; the camera of the first node with a camera component or
    /// one a registered lookup finds, else the first node's plain camera.
    /// </summary>
    public static Parts Find(Node root)
    {
        var walk = new PartsWalk(InputFinders, CameraFinders);
        var children = root.Children;
        for (int i = 0; i < children.Count && !walk.Done; i++) walk.Visit(children[i]);
        var input = walk.Input ?? (root.Scene is { } scene && root.Host is { } host ? new SceneUiInput(host, scene) : null);
        var camera = walk.Camera ?? (walk.PlainCamera is { } c ? new CameraDepth(c) : null);
        return new Parts(walk.Group, input, camera);
    }

    /// <summary>The walk of <see cref="Find"/>: parents before children, each lookup keeping its first match.</summary>
    private struct PartsWalk(List<Func<Node, ISceneInput?>> inputFinders, List<Func<Node, ISceneCamera?>> cameraFinders)
    {
        public IFadeGroup? Group;
        public ISceneInput? Input;
        public ISceneCamera? Camera;
        public Engine.Rendering.Camera? PlainCamera;

        public readonly bool Done => Group is not null && Input is not null && Camera is not null;

        public void Visit(Node n)
        {
            Group ??= FadeGroup.Find(n);
            Input ??= FirstOn(n, inputFinders);
            Camera ??= FirstOn(n, cameraFinders);
            PlainCamera ??= n.GetComponent<Engine.Rendering.Camera>();
            var children = n.Children;
            for (int i = 0; i < children.Count && !Done; i++) Visit(children[i]);
        }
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

    private static T? FirstOn<T>(Node n, List<Func<Node, T?>> finders) where T : class
    {
        if (n.GetComponent<T>() is { } own) return own;
        foreach (var f in finders)
            if (f(n) is { } found) return found;
        return null;
    }
}
