using Engine;
using LumekGame.App;
using LumekGame.App.Scene;
using LumekGame.Wiring;

namespace Lumek.Tests.Support;

/// <summary>
/// The publisher shell of one host with the answers a test sets; what it leaves unset goes to the real shell, as the
/// game's wiring would.
/// </summary>
public sealed class ShellStandIn : PublisherShellLink
{
    public Func<string, bool>? VideoReady;
    public Action<int, GameMode>? OnLevelEnter;
    public Action? OnLevelSucc, OnLevelFail;

    /// <summary>The stand-in of <paramref name="host"/>, registered when it has none (before the game starts, or while it runs).</summary>
    public static ShellStandIn On(GameHost host)
    {
        if (host.GetService<IPublisherShell>() is ShellStandIn mine) return mine;
        var made = new ShellStandIn();
        host.SetService<IPublisherShell>(made);
        return made;
    }

    public override bool IsVideoReady(string placement) => VideoReady?.Invoke(placement) ?? base.IsVideoReady(placement);

    public override void LevelEnter(int no, GameMode mode)
    {
        if (OnLevelEnter is { } f) f(no, mode);
        else base.LevelEnter(no, mode);
    }

    public override void LevelSucc()
    {
        if (OnLevelSucc is { } f) f();
        else base.LevelSucc();
    }

    public override void LevelFail()
    {
        if (OnLevelFail is { } f) f();
        else base.LevelFail();
    }
}

/// <summary>A fixed display language for the text table.</summary>
public sealed class FixedLanguage(bool chinese) : LumekGame.Core.ITextLanguage
{
    public bool IsChinese => chinese;
}
