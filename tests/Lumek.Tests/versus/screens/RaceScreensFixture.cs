using Engine;
using Engine.Content;
using Engine.Net;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using R3;
using Vs = LumekGame.App.Presenter.Multiple;

namespace Lumek.Tests.Versus.Screens;

/// <summary>
/// The race scene's screens (the shipped "UI/Versus/RaceScreens") over the two code-built lanes of a
/// <see cref="RaceFixture"/>, with a save, the scene stack, the popup manager, the text table and a stand-in race root
/// that counts its reloads. A match is made ("Me" against "Rival" of code 3); scene changes and interstitials are
/// recorded. The screens start at the first <see cref="Begin"/>; a test may set their fields before.
/// </summary>
public sealed class RaceScreensFixture : IDisposable
{
    public readonly RaceFixture Race;
    public readonly SaveFolder Data = new();
    public readonly SaveManager Save;
    public readonly SceneManager Scenes;
    public readonly Node Screens;
    public readonly StandInRace Root;
    /// <summary>The scene changes asked for: the scene's name and, once it has loaded, its argument.</summary>
    public readonly List<(string Name, object? Param)> Changes = new();
    public readonly List<string> Plaques = new();

    public HeadlessHost Host => Race.Host;
    public GameController Game => Race.Game;

    /// <summary>The stage root the screens' retry and Next reload through.</summary>
    public sealed class StandInRace : StageBase
    {
        public int Reloads;

        protected override void OnStart()
        {
            base.OnStart();
            OnActionObservable().Where(a => a == Action.Reload).Subscribe(_ => Reloads++).AddTo(this);
        }
    }

    /// <param name="behind">The race is loaded behind the versus menu (its splash), not yet the scene shown.</param>
    public RaceScreensFixture(int coins = 0, Mode mode = Mode.Easy, bool behind = false)
    {
        Race = new RaceFixture(1, GameStatus.Init, withCutter: false);
        Data.Use(Host);
        // The save and the scene stack outlive the race scene, as they do in the game.
        Save = Persistent("SaveManager").AddComponent<SaveManager>();
        Scenes = Persistent("SceneManager").AddComponent<SceneManager>();
        Host.CreateNode("UIManager").AddComponent<UIManager>();
        var text = new Node("TextData");
        var table = text.AddComponent<TextData>();
        table._JsonFile = "Text/TextData.json";
        Host.Spawn(text);
        ScreenAds.OpenPlaque = Plaques.Add;
        // The race registers as the scene it stands for, as a race root does, and sees the changes it asks for.
        if (behind) Scenes.Add("MultipleMenu");
        Scenes.Add("Multiple").Subscribe(p =>
        {
            if (p.Event == SceneEvent.PreLoad) Changes.Add((p.Name, null));
            else if (p.Event == SceneEvent.Loaded && Changes.Count > 0 && Changes[^1].Name == p.Name) Changes[^1] = (p.Name, p.Param);
        });
        _scene = Host.CreateScene("Multiple", 5);
        var race = new Node("Race");
        Root = race.AddComponent<StandInRace>();
        Host.Spawn(race, _scene);

        Race.MakeMatch(mode);
        Save.Game.Coin = coins;

        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(640, 1136);
        canvas.AddComponent<Canvas>();
        Screens = Resources.LoadTemplate("UI/Versus/RaceScreens").BuildDetached();
        Screens.SetParent(canvas, keepWorldPose: false);
        _canvas = canvas;
    }

    private readonly Engine.Scene _scene;

    private readonly Node _canvas;

    private Node Persistent(string name)
    {
        var n = new Node(name);
        Host.Spawn(n, Host.PersistentScene);
        return n;
    }
    private bool _begun;

    /// <summary>Makes the screens (their first frame) and, when given, sets the race's status a frame later.</summary>
    public void Begin(GameStatus? status = null)
    {
        if (!_begun)
        {
            _begun = true;
            Host.Spawn(_canvas, _scene);
            Host.StepFrames();
        }
        if (status is { } s)
        {
            Game.SetStatus(s);
            Host.StepFrames();
        }
    }

    public T Screen<T>() where T : Component => Screens.GetComponentInChildren<T>(includeInactive: true)!;
    public Vs.Result Result => Screen<Vs.Result>();
    public Vs.Hud Hud => Screen<Vs.Hud>();

    /// <summary>A tap on a button as the player's press reaches it: nothing while it is not interactable.</summary>
    public static void Click(Button? b)
    {
        Xunit.Assert.NotNull(b);
        b!.OnSubmit(null);
    }

    public void Offline() => WebClient.Of(Host).ReachabilityOverride = NetworkReachability.NotReachable;

    public void Dispose()
    {
        Race.Dispose();
        Data.Dispose();
    }
}
