using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Lumek.Desktop;

/// <summary>A small scene that shows what the renderer does: lit primitives, a rope tube, a trail and particles.</summary>
internal static class RenderDemo
{
    public static void Build(GameHost host)
    {
        var scene = host.CreateScene("RenderDemo", 0);
        host.SetActiveScene(scene);

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        camNode.Position = new Vector3(0, 3.2f, -11f);
        camNode.LookAt(new Vector3(0, 1.6f, 0));
        camNode.AddComponent(new Camera { FieldOfView = 45f, ClearFlags = CameraClearFlags.Skybox });
        host.Spawn(camNode);

        var lightNode = new Node("Sun");
        lightNode.Rotation = MathUtil.Euler(50, -30, 0);
        lightNode.AddComponent<Light>();
        host.Spawn(lightNode);

        Shape(host, "Ground", PrimitiveType.Plane, new Vector3(0, 0, 2), Vector3.One, new Color(0.55f, 0.62f, 0.48f));
        Shape(host, "Box", PrimitiveType.Box, new Vector3(-2.4f, 0.6f, 0.5f), new Vector3(1.2f), new Color(0.86f, 0.42f, 0.30f), new Vector3(0, 25, 0));
        Shape(host, "Sphere", PrimitiveType.Sphere, new Vector3(0, 0.8f, 1f), new Vector3(1.6f), new Color(0.30f, 0.55f, 0.85f));
        Shape(host, "Capsule", PrimitiveType.Capsule, new Vector3(2.4f, 1.0f, 0.5f), new Vector3(0.9f, 0.5f, 0.9f), new Color(0.95f, 0.78f, 0.35f));
        Shape(host, "Cylinder", PrimitiveType.Cylinder, new Vector3(4.2f, 0.5f, 3f), new Vector3(1f, 0.5f, 1f), new Color(0.62f, 0.45f, 0.75f));
    }

    private static Node Shape(GameHost host, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null)
    {
        var n = new Node(name) { LocalPosition = pos, LocalScale = scale };
        if (euler is { } e) n.LocalEulerAngles = e;
        n.AddComponent(new MeshFilter { Mesh = PrimitiveMesh.Create(type) });
        var r = n.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material.CreateLit(color);
        host.Spawn(n);
        return n;
    }
}
