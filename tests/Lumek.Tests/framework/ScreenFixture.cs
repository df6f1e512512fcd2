using Engine;
using LumekGame.App.Presenter;
using LumekGame.Core;

namespace Lumek.Tests.Framework;

/// <summary>A fade group that only holds its alpha.</summary>
public sealed class FakeGroup : Component, IFadeGroup
{
    public float Alpha { get; set; } = 1f;
}

public class MessagePopup : UIBase { }
public class Reward : UIBase { }
public class RewardSpecial : Reward { }
public class NoGroup : UIBase { }

public static class ScreenFixture
{
    /// <summary>A screen node named after its class, with "Root" (a fade group unless told otherwise) and an optional coin placeholder.</summary>
    public static T AddScreen<T>(GameHost host, bool withGroup = true, bool withCoin = false, Node? parent = null, string? nodeName = null)
        where T : UIBase, new()
    {
        var node = new Node(nodeName ?? typeof(T).Name);
        var root = new Node("Root");
        root.SetParent(node, false);
        if (withGroup) root.AddComponent<FakeGroup>();
        if (withCoin) new Node("Coin").SetParent(root, false);
        root.SetActive(false);
        var screen = node.AddComponent<T>();
        if (parent is not null) { node.SetParent(parent, false); return screen; }
        host.Spawn(node);
        return screen;
    }

    public static PopupSystem AddPopupSystem(GameHost host) => host.CreateNode("PopupSystem").AddComponent<PopupSystem>();

    /// <summary>The tagged HUD coin counter, and the seam by which the screen base reaches it.</summary>
    public static Coin AddCoinCounter(GameHost host)
    {
        host.SetService<LumekGame.Core.ICoinCounter>(new Coin.Counter());
        var n = new Node("CoinCounter") { Tag = LumekGame.App.Game.Tag.Hud.Coin };
        n.SetActive(false);
        var c = n.AddComponent<Coin>();
        host.Spawn(n);
        return c;
    }
}
