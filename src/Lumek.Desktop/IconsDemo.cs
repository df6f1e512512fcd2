using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Lumek.Desktop;

/// <summary>
/// Render-to-texture as the avatar icons use it (--demo icons): a hidden figure is rendered once per colour into
/// 256 x 256 targets with depth, shown through raw images; the first icon is read back and saved as PNG.
/// </summary>
internal static class IconsDemo
{
    public const int IconLayer = 8;

    public static void Build(GameHost host)
    {
        var scene = host.CreateScene("IconsDemo", 0);
        host.SetActiveScene(scene);
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color(0.16f, 0.19f, 0.27f), CullingMask = ~(1 << IconLayer) });
        host.Spawn(cam);
        var sun = new Node("Sun") { Rotation = MathUtil.Euler(40, -30, 0) };
        sun.AddComponent<Light>();
        host.Spawn(sun);

        // The figure stands far off the main view, on a layer only the icon camera draws.
        var stand = new Node("IconStand") { Position = new Vector3(100, 0, 0) };
        host.Spawn(stand);
        RenderDemo.BuildFigurePublic(stand);
        stand.SetLayerRecursively(IconLayer);
        var iconCam = new Node("IconCamera") { Position = new Vector3(100, 0.25f, -7) };
        iconCam.LookAt(new Vector3(100, 0.25f, 0));
        var c = new Camera { FieldOfView = 28, ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Clear, CullingMask = 1 << IconLayer };
        iconCam.AddComponent(c);
        c.Enabled = false; // rendered on demand only
        host.Spawn(iconCam);

        var targets = Enumerable.Range(0, 4).Select(_ => new RenderTexture(256, 256)).ToArray();
        var maker = new Node("IconMaker");
        maker.AddComponent(new IconMaker { Camera = c, Figure = stand, Targets = targets });
        host.Spawn(maker);

        var canvas = Ui.CreateCanvas(host, "IconsUi");
        var title = Ui.AddText(canvas.Node, "Title", "Avatar icons", 44, Color.White);
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(600, 70), new Vector2(0.5f, 1f));
        for (int i = 0; i < 4; i++)
        {
            var tile = Ui.AddImage(canvas.Node, "Tile" + i, new Color(0.92f, 0.94f, 0.98f), cornerRadius: 28);
            tile.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2((i % 2 - 0.5f) * 290, 120 - (i / 2) * 300), new Vector2(270, 270));
            var raw = Ui.Add<RawImage>(tile.Node, "Icon");
            raw.Texture = targets[i];
            raw.Rect().Stretch(7, 7, 7, 7);
        }
    }
}

/// <summary>Renders the figure once per colour into the icon targets on its first frame, then saves the first icon.</summary>
internal sealed class IconMaker : Component
{
    private static readonly Color[] Colours =
    {
        new(0.26f, 0.62f, 0.92f), new(0.92f, 0.36f, 0.36f), new(0.35f, 0.75f, 0.45f), new(0.95f, 0.72f, 0.25f),
    };

    public Camera? Camera { get; set; }
    public Node? Figure { get; set; }
    public RenderTexture[] Targets { get; set; } = Array.Empty<RenderTexture>();

    protected override void OnStart()
    {
        if (Camera is null || Figure is null) return;
        var body = Figure.FindDeep("Body")!.GetComponent<MeshRenderer>()!;
        for (int i = 0; i < Targets.Length; i++)
        {
            body.Material.Color = Colours[i % Colours.Length];
            Camera.TargetTexture = Targets[i];
            Camera.Render();
        }
        Camera.TargetTexture = null;
        var px = Targets[0].ReadPixels();
        var centre = px.GetPixel(128, 128);
        var corner = px.GetPixel(2, 2);
        var path = Path.Combine(Engine.Storage.Storage.DataPath, "icon0.png");
        File.WriteAllBytes(path, px.EncodeToPng());
        Log.Info($"icon read back: centre {centre}, corner {corner}; saved {path}");
    }
}
