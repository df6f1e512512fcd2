/*
 * Builds a showcase scene in code and holds the figure, mesh and texture builders that other demos
 * reuse. Build spawns the nodes one group after another and ends with the popup, if wanted. Four
 * small components then bring the scene to life: SwingingRope, Orbiter and Spinner compute their
 * pose afresh from the host's game time instead of adding up steps, and BackCloses watches for the
 * Back key. The textures are computed pixel by pixel, mostly in white or light grey, so that the
 * colour of the sprite, image or particle tints them.
 */
using System.Numerics;
using Engine;
using R3;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Lumek.Desktop;

/// <summary>
/// A small scene that shows what the renderer and the UI do: lit primitives on a textured ground, a swinging rope
/// tube with a weight, a glowing orb leaving a trail, a spark fountain, and a popup with a nine-slice panel, English
/// and Chinese text and a turning 3D figure inside it. Built in code; it is not game content.
/// </summary>
internal static class RenderDemo
{
    /// <summary>
    /// Makes its scene the active one before spawning anything. With withPopup false the world is
    /// built the same, but without the canvas over it.
    /// </summary>
    public static void Build(GameHost host, bool withPopup = true)
    {
        var scene = host.CreateScene("RenderDemo", 0);
        host.SetActiveScene(scene);
        var settings = RenderSettings.Of(host);
        settings.SkyTop = new Color(0.31f, 0.52f, 0.80f);
        settings.SkyHorizon = new Color(0.86f, 0.90f, 0.94f);

        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0.4f, 6.2f, -15.5f) };
        camNode.LookAt(new Vector3(0.5f, 4.9f, 2f));
        // The farthest cloud lies about 35 units in front of the camera, well within the far
        // plane. A near plane of 1 rather than a tiny value leaves more depth precision for the
        // thin layers near the ground.
        camNode.AddComponent(new Camera { FieldOfView = 42f, ClearFlags = CameraClearFlags.Skybox, NearClipPlane = 1f, FarClipPlane = 200f });
        host.Spawn(camNode);

        var sun = new Node("Sun") { Rotation = MathUtil.Euler(48, -35, 0) };
        sun.AddComponent(new Light { Color = new Color(0.92f, 0.88f, 0.80f) });
        host.Spawn(sun);

        // Ground: a soft checker, tiled.
        var ground = Shape(host, "Ground", PrimitiveType.Plane, new Vector3(0, 0, 4), new Vector3(2.4f, 1, 2.4f), Color.White);
        // Shape makes a new material on each call, so changing this shared one affects the ground
        // alone.
        var gm = ground.GetComponent<MeshRenderer>()!.SharedMaterial;
        gm.MainTexture = Checker(64, new Color(0.60f, 0.72f, 0.52f), new Color(0.54f, 0.66f, 0.47f));
        // One copy of the texture holds two squares each way, so 12 repeats give 24 squares along
        // each side.
        gm.MainTextureScale = new Vector2(12, 12);

        // Lit primitives.
        Shape(host, "Crate", PrimitiveType.Box, new Vector3(-3.1f, 0.6f, 1.2f), new Vector3(1.2f), new Color(0.87f, 0.47f, 0.30f), new Vector3(0, 28, 0));
        Shape(host, "Crate2", PrimitiveType.Box, new Vector3(-3.0f, 1.6f, 1.3f), new Vector3(0.8f), new Color(0.95f, 0.72f, 0.36f), new Vector3(0, -12, 0));
        Shape(host, "Ball", PrimitiveType.Sphere, new Vector3(-0.9f, 0.75f, 0.2f), new Vector3(1.5f), new Color(0.30f, 0.56f, 0.88f));
        Shape(host, "Pill", PrimitiveType.Capsule, new Vector3(1.5f, 0.45f, -0.6f), new Vector3(0.9f, 0.9f, 0.9f), new Color(0.96f, 0.80f, 0.34f), new Vector3(0, 20, 90));
        Shape(host, "Pillar", PrimitiveType.Cylinder, new Vector3(3.3f, 1.1f, 2.2f), new Vector3(1f, 1.1f, 1f), new Color(0.64f, 0.48f, 0.78f));

        // The gallows beam and a swinging rope with a weight.
        Shape(host, "Post", PrimitiveType.Box, new Vector3(3.6f, 1.65f, 4.2f), new Vector3(0.3f, 3.3f, 0.3f), new Color(0.55f, 0.38f, 0.25f));
        Shape(host, "Beam", PrimitiveType.Box, new Vector3(2.2f, 3.2f, 4.2f), new Vector3(3.1f, 0.3f, 0.3f), new Color(0.55f, 0.38f, 0.25f));
        // The position given here is only a placeholder: SwingingRope moves the ball to the rope's
        // end at each rebuild. It gets no collider, as the motion is computed and not simulated.
        var weight = Shape(host, "Weight", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.55f), new Color(0.82f, 0.26f, 0.30f), collider: false);
        var rope = new Node("Rope");
        rope.AddComponent(new MeshFilter());
        rope.AddComponent(new MeshRenderer { SharedMaterial = Material.CreateLit(new Color(0.93f, 0.86f, 0.66f)) });
        // The anchor sits on the beam's underside: the beam's centre at 3.2 less half its 0.3
        // thickness gives 3.05. Moving the beam means moving this too. SwingingRope looks for the
        // MeshFilter added above.
        rope.AddComponent(new SwingingRope { Anchor = new Vector3(1.2f, 3.05f, 4.2f), Length = 1.9f, Weight = weight });
        host.Spawn(rope);

        // A glowing orb that circles and leaves a trail.
        var orb = Shape(host, "Orb", PrimitiveType.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.28f), new Color(1f, 0.95f, 0.75f), collider: false);
        // Replaces the lit material that Shape gave it, so the orb keeps its full colour whichever
        // way the sun shines.
        orb.GetComponent<MeshRenderer>()!.SharedMaterial = Material.CreateUnlit(new Color(1f, 0.95f, 0.8f));
        // Orbiter overwrites the start position passed to Shape as soon as it updates.
        orb.AddComponent(new Orbiter { Centre = new Vector3(-0.5f, 2.5f, -1.6f), Radius = 1.3f, Speed = 1.5f });
        orb.AddComponent(new TrailRenderer
        {
            Time = 0.9f, StartWidth = 0.22f, EndWidth = 0f, MinVertexDistance = 0.05f,
            StartColor = new Color(1f, 0.85f, 0.4f, 0.9f), EndColor = new Color(1f, 0.4f, 0.2f, 0f),
            SharedMaterial = new Material(Shader.Unlit) { Blend = BlendMode.Additive },
        });

        // A spark fountain.
        var fountain = new Node("Sparks") { Position = new Vector3(1.5f, 0.05f, 2.6f) };
        // At 90 particles a second living 0.9 to 1.5 seconds, about 108 are alive at a time once
        // the fountain has settled. Additive blending makes overlapping sparks brighter, and the
        // soft texture keeps their square outlines from showing.
        var ps = new ParticleSystem
        {
            RateOverTime = 90, StartLifetime = new ValueRange(0.9f, 1.5f), StartSpeed = new ValueRange(3.5f, 5f),
            StartSize = new ValueRange(0.2f, 0.34f), GravityModifier = 0.6f, ShapeAngle = 14, ShapeRadius = 0.15f,
            StartColor = new Color(1f, 0.85f, 0.35f), StartColor2 = new Color(1f, 0.55f, 0.25f),
            ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, new Color(1, 0.8f, 0.6f, 0.8f)), (1f, new Color(1, 0.4f, 0.2f, 0f))),
            SizeOverLifetime = Curve.Linear(1f, 0.3f),
            SimulationSpace = SimulationSpace.World,
            SharedMaterial = new Material(Shader.Unlit) { Blend = BlendMode.Additive, MainTexture = SoftDot(32) },
        };
        // A fixed seed, so the spray repeats from run to run.
        ps.SetRandomSeed(11);
        fountain.AddComponent(ps);
        host.Spawn(fountain);

        // Soft contact shadows: dark dots lying on the ground.
        var shadow = new Sprite(ShadowDot(64), pixelsPerUnit: 64);
        // Slightly to the right of each object and toward the camera, so the soft edge shows around it.
        var away = new Vector3(0.15f, 0.03f, -0.1f);
        (Vector3 At, float Size)[] shadows =
        {
            (new Vector3(-3.05f, 0, 1.25f) + away, 2.2f), (new Vector3(-0.9f, 0, 0.2f) + away, 2.1f), (new Vector3(1.5f, 0, -0.6f) + away, 2.6f),
            (new Vector3(3.3f, 0, 2.2f) + away, 1.5f), (new Vector3(3.6f, 0, 4.2f) + away, 0.7f),
        };
        foreach (var (at, size) in shadows)
        {
            // The 64-pixel texture at 64 pixels per unit is one unit wide, so size is the shadow's
            // width in world units. The quarter turn about x lays the upright sprite flat, and the
            // 0.03 height from the offset keeps it from flickering against the ground.
            var sh = new Node("Shadow") { Position = at, LocalScale = new Vector3(size), Rotation = MathUtil.Euler(90, 0, 0) };
            sh.AddComponent(new SpriteRenderer { Sprite = shadow, Color = new Color(0.10f, 0.14f, 0.08f, 0.55f), SortingOrder = -10 });
            host.Spawn(sh);
        }

        // Clouds: camera-facing sprites, sorted far to near.
        var cloud = new Sprite(CloudTexture(128, 64), pixelsPerUnit: 32);
        (Vector3 Pos, float Scale)[] clouds = { (new Vector3(-5f, 9.5f, 16f), 1.6f), (new Vector3(4.5f, 11f, 20f), 2.1f), (new Vector3(0.5f, 7.2f, 12f), 1.1f) };
        foreach (var (pos, scale) in clouds)
        {
            // At 32 pixels per unit the 128 x 64 texture measures 4 x 2 units, so a scale of 1.6
            // gives a cloud of 6.4 x 3.2. The array itself is not in depth order (z is 16, 20,
            // 12).
            var c = new Node("Cloud") { Position = pos, LocalScale = new Vector3(scale) };
            c.AddComponent(new SpriteRenderer { Sprite = cloud, Facing = SpriteFacing.Billboard, Color = new Color(1, 1, 1, 0.92f) });
            host.Spawn(c);
        }

        // The swipe that cuts the rope: a line fading out toward its start.
        var swipe = new Node("Swipe");
        var line = swipe.AddComponent<LineRenderer>();
        // The points run from tail to tip: width and opacity grow from the first to the last, so
        // reversing them would turn the swipe round.
        line.SetPositions(new[] { new Vector3(-0.2f, 2.0f, 3.2f), new Vector3(0.8f, 2.25f, 3.4f), new Vector3(1.8f, 2.6f, 3.6f), new Vector3(2.7f, 3.0f, 3.8f) });
        line.StartWidth = 0.02f;
        line.EndWidth = 0.12f;
        line.StartColor = new Color(1, 1, 1, 0);
        line.EndColor = new Color(1, 1, 1, 0.95f);
        host.Spawn(swipe);

        // World-space text beside the swipe.
        var label = new Node("CutLabel") { Position = new Vector3(2.45f, 2.3f, 4.0f), Rotation = MathUtil.Euler(0, 0, 6) };
        label.AddComponent(new TextMesh { Text = "CUT!", FontSize = 48, CharacterSize = 0.09f, Anchor = TextAnchor.MiddleCenter, Color = new Color(0.96f, 0.42f, 0.14f) });
        host.Spawn(label);

        if (withPopup) BuildPopup(host);
    }

    /// <summary>A soft cloud: a few overlapping round puffs with feathered edges and a flat soft base.</summary>
    internal static Engine.Rendering.Texture2D CloudTexture(int w, int h)
    {
        // Clamp keeps filtering at one edge from picking up pixels of the opposite edge.
        var t = new Engine.Rendering.Texture2D(w, h) { Wrap = WrapMode.Clamp };
        // Puff centres and radii as fractions of the height, y up from the bottom.
        (float X, float Y, float R)[] puffs = { (0.62f, 0.36f, 0.30f), (1.00f, 0.50f, 0.40f), (1.38f, 0.38f, 0.28f), (0.82f, 0.30f, 0.26f), (1.20f, 0.30f, 0.26f) };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Both coordinates are divided by the height, which keeps the puffs round. They
                // reach from u = 0.32 to 1.66, so the texture should be about twice as wide as
                // high; a square one would cut off the right-hand puffs.
                float u = x / (float)h, v = y / (float)h;
                float a = 0;
                foreach (var (px, py, r) in puffs)
                {
                    float d = MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py)) / r;
                    // Fully opaque out to 0.8 of the radius, then fading: d = 0.9 gives 0.5.
                    // Taking the largest value instead of the sum keeps overlapping puffs from
                    // showing brighter seams.
                    a = MathF.Max(a, Math.Clamp((1 - d) * 5, 0, 1));
                }
                // Cuts the base flat: nothing up to v = 0.06, full strength from v = 0.185 on.
                a *= Math.Clamp((v - 0.06f) * 8, 0, 1);
                float shade = 0.88f + 0.12f * v;
                t.SetPixel(x, y, new Color(shade, shade, MathF.Min(1, shade + 0.03f), a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Lays the popup out under one canvas node. Both ways of closing it, the OK button and the
    /// Back key, deactivate that node, so whatever belongs to the popup has to hang below it.
    /// </summary>
    private static void BuildPopup(GameHost host)
    {
        var canvas = Ui.CreateCanvas(host, "PopupCanvas", sortOrder: 10);
        var root = canvas.Node;
        var dim = Ui.AddImage(root, "Dimmer", new Color(0.05f, 0.07f, 0.12f, 0.22f));
        dim.Rect().Stretch();

        // The 24-pixel border is wider than the 22-pixel corner radius, so the round corners stay
        // out of the stretched slices. Panel, header and stage share this sprite and differ only
        // in tint; a larger radius needs a larger border.
        var panelSprite = new UiSprite(PanelTexture(64, 22), border: new Vector4(24, 24, 24, 24), name: "panel");
        var panel = Ui.Add<Image>(root, "Panel");
        panel.Sprite = panelSprite;
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(1f, 0.98f, 0.94f);
        panel.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(520, 590));

        var header = Ui.Add<Image>(panel.Node, "Header");
        header.Sprite = panelSprite;
        header.Type = ImageType.Sliced;
        header.Color = new Color(0.98f, 0.62f, 0.30f);
        header.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(488, 112), new Vector2(0.5f, 1f));
        var title = Ui.AddText(header.Node, "Title", "New Skin!", 44, Color.White);
        title.Bold = true;
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(480, 60), new Vector2(0.5f, 1f));
        title.Node.AddComponent<Outline>().EffectColor = new Color(0.55f, 0.25f, 0.05f, 0.8f);
        var sub = Ui.AddText(header.Node, "TitleCn", "解锁新皮肤", 26, new Color(1f, 0.96f, 0.88f));
        sub.Language = "cn";
        sub.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(480, 36), new Vector2(0.5f, 0f));

        // The 3D figure, drawn by the renderer in the popup's order.
        var stage = Ui.Add<Image>(panel.Node, "Stage");
        stage.Sprite = panelSprite;
        stage.Type = ImageType.Sliced;
        stage.Color = new Color(0.86f, 0.91f, 0.97f);
        stage.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(448, 250), new Vector2(0.5f, 1f));
        var view = Ui.Add<UIModelView>(stage.Node, "Model");
        view.Rect().Stretch(8, 8, 8, 8);
        view.FieldOfView = 30;
        view.CameraDistance = 6.4f;
        BuildFigure(view.Node);

        // One language a label: the English line, and the Chinese one under it.
        var body = Ui.AddText(panel.Node, "Body", "Swing, cut and land in style.", 24, new Color(0.30f, 0.26f, 0.24f));
        body.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(480, 36), new Vector2(0.5f, 1f));
        var bodyCn = Ui.AddText(panel.Node, "BodyCn", "恭喜获得新皮肤，快去试试吧！", 24, new Color(0.30f, 0.26f, 0.24f));
        bodyCn.Language = "cn";
        bodyCn.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -438), new Vector2(480, 36), new Vector2(0.5f, 1f));

        var ok = Ui.AddButton(panel.Node, "Ok", "OK", new Color(0.28f, 0.70f, 0.42f), cornerRadius: 30, fontSize: 30);
        ok.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(260, 68), new Vector2(0.5f, 0f));
        // The handler only hides the canvas and destroys nothing. AddTo ties the subscription to
        // the button, so it ends together with it.
        ok.OnClickAsObservable().Subscribe(_ =>
        {
            Log.Info("demo: OK pressed, popup closed");
            canvas.Node.SetActive(false);
        }).AddTo(ok);
        // The Back key (Escape on the desktop) closes it too.
        root.AddComponent<BackCloses>();
    }

    /// <summary>
    /// Opens the figure to other demos: the icon demo hangs it under a stand of its own and renders
    /// it from there.
    /// </summary>
    public static void BuildFigurePublic(Node parent) => BuildFigure(parent);

    /// <summary>A small figure of primitives (the shape of the game's ragdoll) for the popup.</summary>
    private static void BuildFigure(Node parent)
    {
        var figure = new Node("Figure");
        // Without keeping the world pose, the figure takes its place relative to the parent,
        // wherever that stands.
        figure.SetParent(parent, keepWorldPose: false);
        // Yaw runs between -55 and 15 degrees: 35 to either side of -20.
        figure.AddComponent(new Spinner { Swing = 35, Start = -20 });
        // The icon demo finds this part by the name "Body" and recolours it, so a new name has to
        // be changed there as well. The arms start in the same blue but have materials of their
        // own, so they keep it.
        Part(figure, "Body", PrimitiveType.Capsule, new Vector3(0, -0.1f, 0), new Vector3(0.9f, 0.55f, 0.7f), new Color(0.26f, 0.62f, 0.92f));
        Part(figure, "Head", PrimitiveType.Sphere, new Vector3(0, 0.95f, 0), new Vector3(0.78f), new Color(1f, 0.84f, 0.70f));
        Part(figure, "Hat", PrimitiveType.Cylinder, new Vector3(0, 1.38f, 0), new Vector3(0.62f, 0.12f, 0.62f), new Color(0.93f, 0.30f, 0.32f));
        Part(figure, "Brim", PrimitiveType.Cylinder, new Vector3(0, 1.28f, -0.08f), new Vector3(0.9f, 0.03f, 0.9f), new Color(0.93f, 0.30f, 0.32f));
        Part(figure, "ArmL", PrimitiveType.Capsule, new Vector3(-0.62f, 0.05f, 0), new Vector3(0.24f, 0.34f, 0.24f), new Color(0.26f, 0.62f, 0.92f), new Vector3(0, 0, -25));
        Part(figure, "ArmR", PrimitiveType.Capsule, new Vector3(0.62f, 0.05f, 0), new Vector3(0.24f, 0.34f, 0.24f), new Color(0.26f, 0.62f, 0.92f), new Vector3(0, 0, 25));
        Part(figure, "LegL", PrimitiveType.Capsule, new Vector3(-0.22f, -0.95f, 0), new Vector3(0.27f, 0.36f, 0.27f), new Color(0.20f, 0.24f, 0.34f));
        Part(figure, "LegR", PrimitiveType.Capsule, new Vector3(0.22f, -0.95f, 0), new Vector3(0.27f, 0.36f, 0.27f), new Color(0.20f, 0.24f, 0.34f));
        // Negative z is the figure's front, the side its viewers look at; the hat's brim is
        // shifted the same way.
        Part(figure, "EyeL", PrimitiveType.Sphere, new Vector3(-0.14f, 1.0f, -0.34f), new Vector3(0.09f), new Color(0.1f, 0.1f, 0.12f));
        Part(figure, "EyeR", PrimitiveType.Sphere, new Vector3(0.14f, 1.0f, -0.34f), new Vector3(0.09f), new Color(0.1f, 0.1f, 0.12f));
    }

    /// <summary>
    /// Adds one primitive to the figure. The pose is set before the node gets its parent, and
    /// keepWorldPose: false makes those numbers count as local to the parent; keeping the world
    /// pose would tear the figure apart under a parent away from the origin.
    /// </summary>
    private static void Part(Node parent, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null)
    {
        var n = new Node(name) { LocalPosition = pos, LocalScale = scale };
        if (euler is { } e) n.LocalEulerAngles = e;
        n.AddComponent(new MeshFilter { Mesh = Meshes.Get(type) });
        n.AddComponent(new MeshRenderer { SharedMaterial = Material.CreateLit(color) });
        n.SetParent(parent, keepWorldPose: false);
    }

    /// <summary>
    /// Like Part, but the node has no parent and is spawned at once, so pos is a world position.
    /// The node is returned for callers that add components or swap its material. Planes and
    /// cylinders get no collider even when collider is true, so the ground and the pillar have
    /// none.
    /// </summary>
    private static Node Shape(GameHost host, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color, Vector3? euler = null, bool collider = true)
    {
        var n = new Node(name) { LocalPosition = pos, LocalScale = scale };
        if (euler is { } e) n.LocalEulerAngles = e;
        n.AddComponent(new MeshFilter { Mesh = Meshes.Get(type) });
        n.AddComponent(new MeshRenderer { SharedMaterial = Material.CreateLit(color) });
        // Static colliders give --debug-physics something to draw.
        if (collider) switch (type)
        {
            case PrimitiveType.Box: n.AddComponent<Engine.Physics.BoxCollider>(); break;
            case PrimitiveType.Sphere: n.AddComponent<Engine.Physics.SphereCollider>(); break;
            case PrimitiveType.Capsule: n.AddComponent<Engine.Physics.CapsuleCollider>(); break;
        }
        host.Spawn(n);
        return n;
    }

    /// <summary>One shared mesh per primitive, as a game would keep them.</summary>
    internal static class Meshes
    {
        /// <summary>
        /// Filled on first use and kept for the life of the process. Callers share the mesh they
        /// get, so editing one would change each node that shows it.
        /// </summary>
        private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();
        public static Mesh Get(PrimitiveType t)
        {
            // Lookup and creation happen under one lock, so two threads asking for the same type
            // cannot both build it.
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out var m)) Cache[t] = m = PrimitiveMesh.Create(t, t == PrimitiveType.Sphere ? 32 : 24);
                return m;
            }
        }
    }

    // ------------------------------------------------------------------ generated textures

    internal static Engine.Rendering.Texture2D Checker(int size, Color a, Color b)
    {
        var t = new Engine.Rendering.Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x < size / 2) ^ (y < size / 2)) ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A round shadow: dark in the middle, fading over its outer half.</summary>
    internal static Engine.Rendering.Texture2D ShadowDot(int size)
    {
        var t = new Engine.Rendering.Texture2D(size, size) { Wrap = WrapMode.Clamp };
        // The centre in pixel indices, 31.5 for size 64. Dividing by it makes d = 1 at the middle
        // of each side, so size must be at least 2. Corners lie beyond 1 and come out clear.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Stays 1 out to d = 0.4 and falls to 0 at the rim. The cubic below smooths both
                // ends: d = 0.7 gives k = 0.5 and alpha 0.5, d = 0.85 gives k = 0.25 and alpha of
                // about 0.16.
                float k = Math.Clamp((1 - d) / 0.6f, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, k * k * (3 - 2 * k)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A dot without the flat middle of ShadowDot: opacity falls from the centre on, and squaring
    /// it gathers the light there, so halfway out only 0.25 is left.
    /// </summary>
    internal static Engine.Rendering.Texture2D SoftDot(int size)
    {
        var t = new Engine.Rendering.Texture2D(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1 - d, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white rounded rectangle with anti-aliased corners, a soft inner shade at the bottom and a thin rim.</summary>
    internal static UiTexture PanelTexture(int size, float radius)
    {
        // Four bytes a pixel, row by row: three equal grey values, then alpha.
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // How far the pixel's centre lies outside the inner span from radius to size -
                // radius; 0 along the straight part of a side. With dy it measures from the
                // nearest corner centre, so one formula serves corners and sides.
                float dx = MathF.Max(MathF.Max(radius - fx, fx - (size - radius)), 0);
                float dy = MathF.Max(MathF.Max(radius - fy, fy - (size - radius)), 0);
                float dist = MathF.Sqrt(dx * dx + dy * dy) - radius; // <0 inside
                // Spreads the edge over one pixel: full half a pixel inside the outline, 0.5 on it
                // and 0 half a pixel outside.
                float alpha = Math.Clamp(0.5f - dist, 0, 1);
                // A darker line centred two pixels inside the outline: full strength within half a
                // pixel of its centre, gone at one and a half.
                float rim = Math.Clamp(1.5f - MathF.Abs(dist + 2f), 0, 1);
                // Row 0 is the top here, unlike in CloudTexture. For size 64 the shade starts at
                // fy = 50 and reaches its full 10 percent at 62; both distances are in pixels and
                // do not scale with size.
                float shade = 1f - 0.10f * Math.Clamp((fy - (size - 14)) / 12f, 0, 1);
                float v = shade * (1 - 0.18f * rim);
                int i = (y * size + x) * 4;
                byte c = (byte)Math.Clamp(v * 255, 0, 255);
                px[i] = c; px[i + 1] = c; px[i + 2] = c; px[i + 3] = (byte)(alpha * 255);
            }
        return new UiTexture(size, size, px, "panel");
    }
}

/// <summary>A rope that swings from an anchor like a heavy pendulum, drawn as a tube, with a weight at its end.</summary>
internal sealed class SwingingRope : Component
{
    private readonly TubeMesh _tube = new(0.06f, 10);
    /// <summary>
    /// Cleared and refilled at each rebuild, so no new list is made.
    /// </summary>
    private readonly List<Vector3> _points = new();

    /// <summary>
    /// Used both as a mesh point and, through the rope's end, as the weight's world position. The
    /// two agree only while the rope's node stays unmoved at the origin.
    /// </summary>
    public Vector3 Anchor { get; set; }
    public float Length { get; set; } = 3f;
    /// <summary>
    /// Must be at least 1: the segment length divides by it, and placing the weight needs two
    /// points.
    /// </summary>
    public int Segments { get; set; } = 24;
    public Node? Weight { get; set; }

    /// <summary>
    /// The first Rebuild gives the tube its shape and the weight its place before any physics step
    /// has run.
    /// </summary>
    protected override void OnCreate()
    {
        GetComponent<MeshFilter>()!.Mesh = _tube.Mesh;
        Rebuild();
    }

    protected override void PhysicsStep() => Rebuild();

    private void Rebuild()
    {
        float t = (float)Host.Time.GameSeconds;
        // At most 0.42 radians, about 24 degrees, to either side, with a period of about 3.7
        // seconds. The 0.6 starts the rope already leaning instead of hanging straight.
        float swing = 0.42f * MathF.Sin(t * 1.7f + 0.6f);
        _points.Clear();
        var p = Anchor;
        _points.Add(p);
        float seg = Length / Segments;
        for (int i = 1; i <= Segments; i++)
        {
            // The lower part lags a little behind the top, which gives the rope a soft bend.
            float k = i / (float)Segments;
            // Angle from straight down. At the anchor (k = 0) it is the plain swing; at the end (k
            // = 1) it is 65 percent of the swing plus a faster ripple of up to 0.12 radians.
            float a = swing * (1f - 0.35f * k * k) + 0.12f * MathF.Sin(t * 3.1f) * k;
            p += new Vector3(MathF.Sin(a), -MathF.Cos(a), 0.15f * MathF.Sin(a)) * seg;
            _points.Add(p);
        }
        _tube.Update(_points);
        // Continues the last segment's direction by 0.22, less than half the ball's 0.55 scale, so
        // the rope's end stays sunk in the ball. Without a weight the rope is drawn alone.
        if (Weight is { } w) w.Position = p + Vector3.Normalize(p - _points[^2]) * 0.22f;
    }
}

/// <summary>Moves its node around a circle.</summary>
internal sealed class Orbiter : Component
{
    public Vector3 Centre { get; set; }
    public float Radius { get; set; } = 1;
    /// <summary>
    /// In radians per second: 1.5 makes a round in about 4.2 seconds.
    /// </summary>
    public float Speed { get; set; } = 1;

    protected override void Update()
    {
        float a = (float)Host.Time.GameSeconds * Speed;
        // The path is a flattened loop: depth is 0.6 of Radius, and the height bobs by 0.35 twice
        // a round. It sets the world position outright, so anything else moving the node is
        // overridden.
        Node.Position = Centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a * 2) * 0.35f, MathF.Sin(a) * Radius * 0.6f);
    }
}

/// <summary>Turns its node to and fro about its up axis.</summary>
internal sealed class Spinner : Component
{
    public float Swing { get; set; } = 30;
    public float Start { get; set; }

    /// <summary>
    /// Start is the middle of the turn and Swing the reach to either side, both in degrees; a full
    /// to and fro takes about 7 seconds. The fixed 8-degree tilt is part of the pose, and a
    /// rotation set elsewhere is replaced.
    /// </summary>
    protected override void Update() =>
        Node.LocalRotation = MathUtil.Euler(8, Start + Swing * MathF.Sin((float)Host.Time.GameSeconds * 0.9f), 0);
}

/// <summary>Deactivates its node when the Back key goes down.</summary>
internal sealed class BackCloses : Component
{
    protected override void Update()
    {
        if (!Host.Input.BackPressed) return;
        Log.Info("demo: Back pressed, popup closed");
        // Hides whatever node it sits on, so it belongs on the popup's root rather than on a
        // single panel.
        Node.SetActive(false);
    }
}
