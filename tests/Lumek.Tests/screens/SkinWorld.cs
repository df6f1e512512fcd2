using Engine;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Data;
using static LumekGame.Data.DataAvatar;

namespace Lumek.Tests.Screens;

/// <summary>
/// A small world for the skin rules and popups: a save manager, the popup manager, the unlock rules, and, when asked,
/// a play-scene root (a stage root with a game controller in a mode) with a child that owns the queue entries.
/// </summary>
public sealed class SkinWorld : IDisposable
{
    public sealed class PlayRoot : StageBase { }

    public readonly HeadlessHost Host = new();
    public readonly Support.SaveFolder Data = new();
    public readonly SaveManager Save;
    public readonly UIManager Popups;
    public GameController? Game { get; private set; }
    public PlayRoot? Root { get; private set; }

    public SkinWorld()
    {
        Host.MakeCurrent();
        Host.Folders.UseDataFolder(Data.Path);
        Engine.Content.ContentTypes.Register(typeof(LumekGame.AssemblyMarker).Assembly);
        Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        Host.SetService<ISkinRewards>(new SkinUnlockRules());
        Host.CreateScene("World", 0);
        Save = Host.CreateNode("SaveManager").AddComponent<SaveManager>();
        Popups = Host.CreateNode("UIManager").AddComponent<UIManager>();
        GameController.Transition = GameController.TransitionType.None;
        GameController.StageRecordCount = () => 0;
        GameController.GuideLevel = () => 1;
    }

    public SaveManager.GameData G => Save.Game;

    /// <summary>A play-scene root in <paramref name="mode"/>; returns the node under it that owns the entries.</summary>
    public Node Play(GameMode mode)
    {
        var root = Host.CreateNode("Game");
        Root = root.AddComponent<PlayRoot>();
        Game = root.AddComponent<GameController>();
        Game.Mode = mode;
        var owner = new Node("Rewards");
        owner.SetParent(root, false);
        return owner;
    }

    /// <summary>A plain owner outside any play scene (a menu).</summary>
    public Node Menu() => Host.CreateNode("Menu");

    private Node? _canvas;

    /// <summary>A shipped screen template under a canvas of the game's reference size; returns its screen component.</summary>
    public T Screen<T>(string template) where T : LumekGame.Core.UIBase
    {
        if (_canvas is null)
        {
            _canvas = Host.CreateNode("Canvas");
            _canvas.AddComponent<Engine.UI.RectTransform>();
            _canvas.AddComponent(new Engine.UI.CanvasScaler { ReferenceResolution = new System.Numerics.Vector2(640, 1136) });
            _canvas.AddComponent<Engine.UI.Canvas>();
        }
        var node = LumekGame.Core.GameResources.LoadTemplate(template)!;
        node.SetParent(_canvas, false);
        return node.GetComponentInChildren<T>(includeInactive: true)!;
    }

    /// <summary>Taps the middle of a button as the player would.</summary>
    public void Tap(Component? b)
    {
        Xunit.Assert.NotNull(b);
        Engine.UI.Canvas.ForceUpdateCanvases(Host);
        Host.Tap(Engine.UI.RectTransform.Of(b!.Node).ScreenRect.Center);
    }

    /// <summary>The queue as (popup, skin number), in queueing order.</summary>
    public List<(string, int)> Queued() =>
        Popups.Queue.Select(q => (q.Name, q.Param.GetParam<RewardBase.Param>()!.Data!.No)).ToList();

    public void Own(params int[] nos)
    {
        foreach (var no in nos) Save.GetAvatarData(no).Status = LumekGame.App.Manager.SaveManager.SkinData.StatusType.Unlock;
    }

    /// <summary>One row of every kind, in catalogue order; numbers follow the positions.</summary>
    public static DataAvatar Catalogue() => new()
    {
        Skins = new List<SkinData>
        {
            Row(0, "Human", LockType.None, 0, 0),
            Row(1, "Runner", LockType.Video, 1, 300),
            Row(2, "Diver", LockType.Special, 1, 800),
            Row(3, "Chef", LockType.Video, 1, 400),
            Row(4, "Astronaut", LockType.Stage, 10, 0),
            Row(5, "Ninja", LockType.Stage, 20, 0),
            Row(6, "Cowboy", LockType.Cat, 3, 0),
            Row(7, "Wizard", LockType.Cat, 8, 0),
            Row(8, "Racer", LockType.MultiplePlay, 5, 0),
            Row(9, "Samurai", LockType.MultipleHardPlay, 3, 0),
            Row(10, "Boxer", LockType.MultipleWin, 5, 0),
            Row(11, "King", LockType.MultipleHardWin, 3, 0),
            Row(12, "Ghost", LockType.Death, 10, 0),
            Row(13, "Farmer", LockType.Daily, 1, 0),
        },
    };

    public static SkinData Row(int no, string name, LockType type, int amount, int coin)
        => new() { No = no, Name = name, Lock = type, Amount = amount, Coin = coin };

    /// <summary>The game record as written to disk now.</summary>
    public SaveManager.GameData Saved => Support.SaveReadBack.Game(Data);

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
    }
}
