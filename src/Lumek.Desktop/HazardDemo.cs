using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using LumekGame.App.Game;
using LumekGame.App.Game.Actor;
using R3;

namespace Lumek.Desktop;

/// <summary>
/// The stage hazards side by side (--demo hazards): the one chosen with --dev hazard=NAME (SpikeTrap, SteelTrap,
/// Guillotine, Gizaball, Weight, Swordbox; default Guillotine) stands in front and the human is dropped before it and walks
/// into it; the others stand in a row at the back. Run with --frames N --screenshot FILE to capture the death.
/// </summary>
internal static class HazardDemo
{
    public static readonly string[] Names = { "SpikeTrap", "SteelTrap", "Guillotine", "Gizaball", "Weight", "Swordbox" };

    public static void Build(GameHost host, string? chosen)
    {
        chosen ??= "Guillotine";
        if (!Names.Contains(chosen))
        {
            Log.Warn($"--dev hazard: unknown hazard \"{chosen}\" (known: {string.Join(", ", Names)}); showing Guillotine");
            chosen = "Guillotine";
        }
        Layer.Register();
        var scene = host.CreateScene("HazardDemo", 0);
        host.SetActiveScene(scene);
        var settings = RenderSettings.Of(host);
        settings.SkyTop = new Color(0.33f, 0.55f, 0.82f);
        settings.SkyHorizon = new Color(0.88f, 0.91f, 0.94f);

        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 5.5f, -12.5f) };
        cam.LookAt(new Vector3(0, 1.6f, 2f));
        cam.AddComponent(new Camera { FieldOfView = 42f, ClearFlags = CameraClearFlags.Skybox, NearClipPlane = 1f, FarClipPlane = 200f });
        host.Spawn(cam);
        var sun = new Node("Sun") { Rotation = MathUtil.Euler(50, -30, 0) };
        sun.AddComponent(new Light { Color = new Color(0.92f, 0.88f, 0.80f) });
        host.Spawn(sun);

        GameController.Transition = GameController.TransitionType.None;
        var game = new Node("GameController");
        var gc = game.AddComponent<GameController>();
        host.Spawn(game);

        // The human's lane, and behind it a terrace for the gallery; both thick enough that the camera, looking down,
        // sees their sides and never the sky below them.
        const float TerraceFrom = 5.5f, TerraceTop = 1.5f, LaneFrom = -6f;
        Block(new Vector3(0, 0, (TerraceFrom + LaneFrom) / 2f), new Vector3(40, 6, TerraceFrom - LaneFrom));
        Block(new Vector3(0, TerraceTop, TerraceFrom + 15f), new Vector3(40, 8, 30));

        // The gallery: one model of each other hazard, high enough and far enough apart that none hides another.
        var others = Names.Where(n => n != chosen).ToArray();
        const float Spacing = 2.2f;
        for (int i = 0; i < others.Length; i++)
        {
            float lift = others[i] == "Weight" ? 0.9f : others[i] == "Gizaball" ? 0.32f : others[i] == "Swordbox" ? 0.75f : 0f;
            Resources.Instantiate("Stage/Parts/" + others[i],
                position: new Vector3((i - (others.Length - 1) / 2f) * Spacing, TerraceTop + lift, TerraceFrom + 1.5f));
        }

        var hazardAt = new Vector3(0.8f, 0, 0);
        Node hazard = chosen switch
        {
            "Gizaball" => Resources.Instantiate("Stage/Parts/Gizaball", position: hazardAt + new Vector3(0, 0.32f, 0)),
            "Weight" => Resources.Instantiate("Stage/Parts/Weight", position: hazardAt + new Vector3(0.6f, 4.2f, 0)),
            // Beside the way, shooting back along it at the human that walks into its watch.
            "Swordbox" => Resources.Instantiate("Stage/Parts/Swordbox", position: hazardAt + new Vector3(1.5f, 0.75f, 0), rotation: MathUtil.Euler(0, -90, 0)),
            _ => Resources.Instantiate("Stage/Parts/" + chosen, position: hazardAt),
        };
        if (chosen == "Weight") hazard.AddComponent<FixedJoint>();   // held until the human walks below

        var human = Resources.Instantiate("Actor/Human", position: new Vector3(-3.2f, 1.2f, 0));
        var hold = human.AddComponent<FixedJoint>();
        var director = new Node("Director");
        director.AddComponent(new Director { Human = human, Hold = hold, Weight = chosen == "Weight" ? hazard : null, Game = gc });
        host.Spawn(director);
    }

    /// <summary>A block of ground whose grass top is at <paramref name="top"/>.y; the grass keeps its own thickness.</summary>
    private static void Block(Vector3 top, Vector3 size)
    {
        var block = Resources.Instantiate("Stage/Parts/Ledge", position: top - new Vector3(0, size.Y / 2f, 0));
        block.LocalScale = size;
        if (block.Find("Grass") is { } grass) grass.LocalScale = grass.LocalScale with { Y = grass.LocalScale.Y / size.Y };
    }

    /// <summary>Starts play, lets the human go after a moment, sends it walking and drops the weight above it.</summary>
    private sealed class Director : Component
    {
        public Node Human = null!;
        public FixedJoint Hold = null!;
        public Node? Weight;
        public GameController Game = null!;
        private int _frame;
        private bool _walking;

        protected override void Update()
        {
            _frame++;
            if (_frame == 2) Game.SetStatus(GameStatus.Play);
            if (_frame == 40 && Hold.IsAlive())
            {
                EngineObject.Destroy(Hold);
                Human.GetComponent<Controller>()?.Notification();
            }
            var prov = Human.GetComponent<Provider>();
            if (!_walking && prov is { IsGrounded: true })
            {
                _walking = true;
                Human.GetComponent<Mover>()?.SetAction(new ActionData { TargetPos = new Vector3(4.5f, 0, 0) });
            }
            if (Weight is not null && Human.Position.X > Weight.Position.X - 2.2f && Weight.GetComponent<FixedJoint>() is { } j)
                EngineObject.Destroy(j);
        }
    }
}
