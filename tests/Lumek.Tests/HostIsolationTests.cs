using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using LumekGame.Core;
using Xunit;

namespace Lumek.Tests;

/// <summary>
/// Everything that lives for a run belongs to one host: two games in one process, as two tests side by side, never
/// see each other's intent, flags, managers or save, and state asked for with no host at hand is an error.
/// </summary>
public class HostIsolationTests
{
    /// <summary>What one run has set that outlives its scenes.</summary>
    private readonly record struct RunState(GameController.TransitionType Transition, GameMode Mode, bool Retry, Mode Versus,
        bool Ads, bool ModeUnlock, int? Coins, string? SaveFolder);

    private static RunState Read(GameHost host) => new(GameController.Transition, Stage.GameMode, Stage._IsRetry, Info.Mode,
        UIManager.IsAds, UIManager.Instance?.IsShowModeUnlock ?? false, SaveManager.Instance?.Game.Coin,
        host.Folders.DataPath);

    private static void Write(GameHost host, int coins)
    {
        GameController.Transition = GameController.TransitionType.Skip;
        Stage.GameMode = GameMode.Cat;
        Stage._IsRetry = true;
        Info.Mode = Mode.Hard;
        UIManager.IsAds = true;
        host.CreateNode("UIManager").AddComponent<UIManager>().IsShowModeUnlock = true;
        host.CreateScene("Boot", 0);
        host.CreateNode("SaveManager").AddComponent<SaveManager>().Game.Coin = coins;
    }

    [Fact]
    public void Two_hosts_side_by_side_keep_their_run_state_apart()
    {
        using var bothWrote = new Barrier(2);
        RunState firstAfter = default, secondBefore = default, secondAfter = default;
        string? firstFolder = null;
        var first = new Thread(() =>
        {
            using var host = new HeadlessHost();
            Write(host, coins: 11);
            firstFolder = host.Folders.DataPath;
            bothWrote.SignalAndWait();     // the second host writes its own while this one is alive
            bothWrote.SignalAndWait();
            firstAfter = Read(host);
        });
        var second = new Thread(() =>
        {
            using var host = new HeadlessHost();
            bothWrote.SignalAndWait();
            secondBefore = Read(host);
            Write(host, coins: 22);
            GameController.Transition = GameController.TransitionType.Startup;
            secondAfter = Read(host);
            bothWrote.SignalAndWait();
        });
        first.Start();
        second.Start();
        first.Join();
        second.Join();

        // The second run starts from the defaults, not from what the first one set.
        Assert.Equal(new RunState(GameController.TransitionType.Top, GameMode.Undefined, false, Mode.Easy, false, false, null,
            secondBefore.SaveFolder), secondBefore);
        Assert.NotEqual(firstFolder, secondBefore.SaveFolder);
        Assert.Equal((GameController.TransitionType.Startup, 22), (secondAfter.Transition, secondAfter.Coins));
        // And what the second one set never reached the first.
        Assert.Equal(new RunState(GameController.TransitionType.Skip, GameMode.Cat, true, Mode.Hard, true, true, 11, firstFolder),
            firstAfter);
    }

    [Fact]
    public void A_manager_of_another_host_is_never_found_and_state_without_a_host_is_an_error()
    {
        using var mine = new HeadlessHost();
        mine.CreateScene("Boot", 0);
        var save = mine.CreateNode("SaveManager").AddComponent<SaveManager>();
        Assert.Same(save, SaveManager.Instance);

        SaveManager? seenThere = save;
        Exception? intent = null, shell = null;
        var other = new Thread(() =>
        {
            using (new HeadlessHost()) seenThere = SaveManager.Instance;
            try { _ = Stage.GameMode; } catch (Exception e) { intent = e; }
            try { _ = LumekGame.App.PublisherShell.Current; } catch (Exception e) { shell = e; }
        });
        other.Start();
        other.Join();

        Assert.Null(seenThere);
        Assert.Contains("no game host is current", Assert.IsType<InvalidOperationException>(intent).Message);
        Assert.IsType<InvalidOperationException>(shell);
        Assert.Same(save, SaveManager.Instance);
    }

    // Types whose instances do not change once made, beside the primitives, enums and value tuples of them.
    private static readonly Type[] Immutable =
    {
        typeof(string), typeof(decimal), typeof(DateTime), typeof(Guid), typeof(TimeSpan), typeof(Type),
        typeof(System.Text.RegularExpressions.Regex), typeof(System.Text.Json.JsonSerializerOptions),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion), typeof(Color),
    };

    private static bool ReadsOnly(Type t) =>
        t.IsPrimitive || t.IsEnum || Immutable.Contains(t)
        || (t.IsGenericType && t.GetGenericTypeDefinition() is var g
            && (g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyCollection<>) || g == typeof(IReadOnlyDictionary<,>) || g == typeof(Nullable<>)
                || t.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
            && t.GetGenericArguments().All(ReadsOnly))
        // A stateless object (a lock, a default strategy) holds nothing that could leak.
        || (!t.IsInterface && !t.IsAbstract && !t.IsValueType && t != typeof(object) && t.IsSealed
            && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0)
        || t == typeof(object);

    [Fact]
    public void The_game_keeps_no_state_of_its_own_outside_a_host()
    {
        var leaks = new List<string>();
        foreach (var t in typeof(LumekGame.GameApp).Assembly.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                // A lookup key, or a constant value: nothing a run could change for the next.
                if (f.IsInitOnly && (ReadsOnly(f.FieldType) || (!t.ContainsGenericParameters && f.GetValue(null) is { } v && ReadsOnly(v.GetType())))) continue;
                leaks.Add($"{t.FullName}.{f.Name} ({f.FieldType.Name})");
            }
        }
        Assert.True(leaks.Count == 0, "static state outside a host (keep it with HostState.Of<T>() instead):\n" + string.Join("\n", leaks));
    }
}
