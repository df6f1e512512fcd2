using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Lumek.Tests.Support;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Presenter;
using LumekGame.App.Scene;
using LumekGame.Core;
using LumekGame.Data;
using Xunit;

namespace Lumek.Tests.Screens;

/// <summary>
/// The play scene's popups, the guide's blocker and the coin counter are built once a run and carried across the
/// play scene's loads. A load that follows a clear, a failure and its retry, Home, popups left open or a change of
/// mode must show exactly what the same load shows in a run that starts there with the same save (its screens built
/// for it), and nothing an earlier load made or subscribed may live on.
/// </summary>
public sealed class CarriedScreensTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly List<GameRun> _fresh = new();

    public void Dispose()
    {
        foreach (var r in _fresh) r.Dispose();
        _run.Dispose();
    }

    private HeadlessHost Host => _run.Host;
    private static GameController Game => GameController.Instance!;

    /// <summary>What every run here has: stand-in stages, the guides done, videos ready, ads recorded only.</summary>
    private static void Prepare(GameRun run)
    {
        run.Host.MakeCurrent();
        Vosk.GameData.SetInt(QuillonGUIDE.GuideKeys.Zavel, 1);
        Vosk.GameData.SetInt(QuillonGUIDE.GuideKeys.Level, 1);
        // The daily bonus a day's first start opens by itself stays out (its own tests are DailyBonusTests').
        Top.IsAllGuideDone = () => false;
        ScreenAds.IsVideoReady = (_, _) => true;
        ScreenAds.OpenVideo = (_, _, _, _, _) => { };
        ScreenAds.OpenPlaque = _ => { };
        ScreenAds.OpenPlaqueByLevel = (_, _) => { };
    }

    private static void StandInStages(GameRun run)
    {
        run.UseStandInStages();
        var cats = GameTables.Shipped.StageCat;
        foreach (var row in cats.Order) TemplateRegistry.Of(run.Host).Register(cats.StagePath(row), () => new Node("Stand-in " + row.Name));
    }

    private void StartRun()
    {
        Prepare(_run);
        _run.Start();
        StandInStages(_run);
        Assert.True(_run.RunUntilScene(1));
        Host.StepFrames(2);
    }

    private Stage Stage => Host.FindFirst<Stage>()!;

    private void WaitForNewStage(Stage before) =>
        Assert.True(Host.StepUntil(() => Host.FindFirst<Stage>() is { } s && s != before && s.StageObject is not null, 300));

    private void Reload(GameController.TransitionType with)
    {
        var before = Stage;
        GameController.Transition = with;
        SceneManager.Instance!.Reload();
        WaitForNewStage(before);
    }

    private static bool Under(Node n, Node of)
    {
        for (Node? p = n; p is not null; p = p.Parent)
            if (p == of) return true;
        return false;
    }

    private void Tap(Component? b)
    {
        Assert.NotNull(b);
        Canvas.ForceUpdateCanvases(Host);
        Host.Tap(RectTransform.Of(b!.Node).ScreenRect.Center);
    }

    /// <summary>
    /// A run started on a copy of this run's save, its first load entered with <paramref name="with"/>: the same
    /// stage in the same state, its screens built for that load. Stepped as far as this one, then both are dumped.
    /// </summary>
    private (string Carried, string Fresh) CompareWithFreshRun(GameController.TransitionType with, GameStatus status)
    {
        Assert.True(Host.StepUntil(() => Game.Status == status, 120));
        Host.StepSeconds(1.5);
        var carried = Dump(Host);
        SaveManager.Instance!.WaitForWrites();

        var copy = new SaveFolder();
        foreach (var f in Directory.GetFiles(_run.Data.Path)) File.Copy(f, Path.Combine(copy.Path, Path.GetFileName(f)));
        var fresh = new GameRun(copy);
        _fresh.Add(fresh);
        Prepare(fresh);
        fresh.Start();
        StandInStages(fresh);
        GameController.Transition = with;
        Assert.True(fresh.RunUntilScene(1));
        Assert.True(fresh.Host.StepUntil(() => GameController.Instance?.Status == status, 120));
        fresh.Host.StepSeconds(1.5);
        var built = Dump(fresh.Host);
        Host.MakeCurrent();
        return (carried, built);
    }

    // ------------------------------------------------------------------ the dump

    /// <summary>
    /// What the play scene's screens show and what can be pressed: per node (by path) its active flag, place and
    /// scale; its rectangle; each graphic's colour, sprite, words and size; groups; selectables; screens open or
    /// fading; slots built; the coin counter's users, value and visibility. A node that is off in its hierarchy shows
    /// nothing, so of it only its flag and place count, and whether the screen on it is open (what a part sets up the
    /// first time it is on stays, as it does in a screen shown before in the same load). Nodes waiting for their
    /// destruction are no one's.
    /// </summary>
    private static string Dump(GameHost host)
    {
        var sb = new StringBuilder();
        var game = host.LoadedScenes.First(s => s.Name == "Game").Roots.First(r => r.Name == "Game");
        Walk(game.Find("Canvas")!, "Canvas", sb);
        Walk(CarriedScreens.CanvasOf(host)!, "Carried", sb);
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string V(System.Numerics.Vector2 v) => $"({F(v.X)},{F(v.Y)})";

    private static void Walk(Node n, string path, StringBuilder sb)
    {
        if (n.IsDestroyPending) return;
        sb.Append(path).Append(n.ActiveSelf ? " on" : " off").Append(" #").Append(n.SiblingIndex)
          .Append(" s").Append(F(n.LocalScale.X)).Append(',').Append(F(n.LocalScale.Y)).Append('\n');
        foreach (var c in n.Components)
        {
            if (!n.ActiveInHierarchy && c is not (UIBase or PopupSlot or Coin)) continue;
            sb.Append("  ").Append(c.GetType().Name).Append(c.Enabled ? "" : " disabled");
            switch (c)
            {
                case RectTransform r:
                    sb.Append(' ').Append(V(r.AnchorMin)).Append(V(r.AnchorMax)).Append(V(r.Pivot)).Append(V(r.AnchoredPosition)).Append(V(r.SizeDelta));
                    break;
                case Text t:
                    sb.Append(" \"").Append(t.Value).Append("\" ").Append(F(t.FontSize)).Append(' ').Append(t.Color);
                    break;
                case Image i:
                    sb.Append(' ').Append(i.Sprite?.Name ?? "-").Append(' ').Append(i.Color).Append(' ').Append(F(i.FillAmount)).Append(i.RaycastTarget ? " hit" : "");
                    break;
                case Graphic g:
                    sb.Append(' ').Append(g.Color).Append(g.RaycastTarget ? " hit" : "");
                    break;
                case CanvasGroup cg:
                    sb.Append(' ').Append(F(cg.Alpha)).Append(cg.Interactable ? " interactable" : "").Append(cg.BlocksRaycasts ? " blocks" : "");
                    break;
                case Selectable s:
                    sb.Append(s.Interactable ? " interactable" : " locked").Append(' ').Append(s.CurrentState);
                    break;
                case UIBase ui:
                    sb.Append(ui.IsShow ? " open" : " closed").Append(ui.IsFading ? " fading" : "").Append(ui.PopupParam is null ? "" : " param");
                    break;
                case PopupSlot slot:
                    sb.Append(slot.IsBuilt ? " built" : " waiting");
                    break;
                case Coin coin:
                    sb.Append(" users ").Append(coin.Users).Append(coin.IsVisible ? " shown " : " hidden ").Append(coin.Displayed);
                    break;
                case PopupBg bg:
                    sb.Append(bg.IsShown ? " shown " : " off ").Append(F(bg.Alpha)).Append(" serves ").Append(bg.Served.Count(u => u.IsAlive()));
                    break;
            }
            sb.Append('\n');
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], path + "/" + children[i].Name, sb);
    }

    private static void SameScreens((string Carried, string Fresh) d)
    {
        if (d.Carried == d.Fresh) return;
        var a = d.Carried.Split('\n');
        var b = d.Fresh.Split('\n');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) Assert.Fail($"line {i}, under {a.Take(i).LastOrDefault(l => !l.StartsWith(' '))}: carried\n{a[i]}\nfresh\n{b[i]}");
        Assert.Equal(b.Length, a.Length);
    }

    // ------------------------------------------------------------------ what a load after each of them shows

    [Fact]
    public void A_retry_after_a_failure_shows_what_a_fresh_start_of_that_stage_shows()
    {
        StartRun();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        Game.SetStatus(GameStatus.GameOver);
        Host.StepSeconds(1);
        var failed = PopupSlot.Find<Failed>(Host)!;
        Assert.True(failed.IsShow);
        var before = Stage;
        Tap(failed._BtnRestart);
        Host.StepFrames(2);
        Assert.False(failed.IsShow);
        WaitForNewStage(before);
        Assert.DoesNotContain(Host.FindAll<Failed>(includeInactive: true), f => f.IsShow);
        SameScreens(CompareWithFreshRun(GameController.TransitionType.None, GameStatus.Play));
    }

    [Fact]
    public void The_load_after_a_clear_shows_the_result_as_a_fresh_start_into_it_does()
    {
        StartRun();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        WaitForNewStage(before);
        var d = CompareWithFreshRun(GameController.TransitionType.Startup, GameStatus.Startup);
        Assert.Contains("Result open", d.Carried.Replace("\n  ", " "));
        SameScreens(d);
    }

    [Fact]
    public void Home_from_the_result_shows_the_title_as_a_fresh_start_at_the_title_does()
    {
        StartRun();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        WaitForNewStage(before);
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Startup, 60));
        Host.StepSeconds(1);
        var result = Host.FindFirst<Result>(includeInactive: true)!;
        Assert.True(result.IsShow);
        before = Stage;
        Tap(result._BtnHome);
        WaitForNewStage(before);
        SameScreens(CompareWithFreshRun(GameController.TransitionType.Top, GameStatus.Top));
    }

    [Fact]
    public void Popups_left_open_at_a_retry_are_gone_and_the_load_shows_what_a_fresh_start_shows()
    {
        StartRun();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        var ui = UIManager.Instance!;
        ui.Show("SettingPopup", null);
        ui.Show("MessagePopup", new PopupParam().SetParam(MessagePopup.GetParamOne("Done")));
        ui.Show("Error", null);
        Host.StepSeconds(0.1);
        Assert.True(PopupSlot.Find<SettingPopup>(Host)!.IsShow);
        Assert.True(Host.FindFirst<PopupBg>()!.IsShown);
        Reload(GameController.TransitionType.None);
        Assert.DoesNotContain(Host.FindAll<UIBase>(), u => u.IsShow && u is SettingPopup or MessagePopup or Error);
        SameScreens(CompareWithFreshRun(GameController.TransitionType.None, GameStatus.Play));
    }

    [Fact]
    public void A_normal_stage_after_a_cat_stage_shows_what_a_fresh_start_of_it_shows()
    {
        StartRun();
        Stage.GameMode = GameMode.Cat;
        Reload(GameController.TransitionType.None);
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        Assert.Equal(GameMode.Cat, Game.Mode);
        Game.SetStatus(GameStatus.GameOver);
        Host.StepSeconds(1);
        Stage.GameMode = GameMode.Undefined;
        Reload(GameController.TransitionType.None);
        Assert.Equal(GameMode.Normal, Game.Mode);
        SameScreens(CompareWithFreshRun(GameController.TransitionType.None, GameStatus.Play));
    }

    // ------------------------------------------------------------------ built once, bound to one load at a time

    [Fact]
    public void The_carried_screens_are_built_once_and_nothing_of_an_earlier_load_lives_on()
    {
        StartRun();
        var canvas = CarriedScreens.CanvasOf(Host)!;
        var result = Host.FindFirst<Result>(includeInactive: true)!;
        Assert.Same(canvas, result.Node.Root);
        Assert.Equal("Persistent", canvas.Scene!.Name);
        Assert.Null(Host.LoadedScenes.First(s => s.Name == "Game").Roots.First(r => r.Name == "Game").FindDeep("Popups"));

        var (game, popups, stage) = Weak();
        Assert.True(Host.StepUntil(() => Game.Status == GameStatus.Play, 60));
        Game.SetStatus(GameStatus.GameOver);
        Host.StepSeconds(1);
        Reload(GameController.TransitionType.None);
        var before = Stage;
        Game.SetStatus(GameStatus.Complete);
        WaitForNewStage(before);
        Host.StepSeconds(1);

        Assert.Same(canvas, CarriedScreens.CanvasOf(Host));
        Assert.Same(result, Host.FindFirst<Result>(includeInactive: true));
        Assert.Same(CarriedScreens.BoundLoad(Host), Host.FindFirst<CarriedScreens>());
        // The failure built in the first load went with it.
        Assert.Single(Host.FindAll<PopupSlot>(includeInactive: true), s => s.ScreenName == nameof(Failed));
        Assert.DoesNotContain(Host.FindAll<Failed>(includeInactive: true), f => !f.Node.IsDestroyPending);

        // Nothing the carried screens hold (their parts, their subscriptions' closures, the host's services they reach)
        // leads to the first load's game controller, popup system or stage.
        foreach (var (old, what) in new (WeakReference<object>, string)[] { (game, "game controller"), (popups, "popup system"), (stage, "stage") })
            if (old.TryGetTarget(out var target))
                Assert.Null(PathTo(canvas, target, what));
    }

    /// <summary>A path of fields from <paramref name="root"/> to <paramref name="target"/>, or null when there is none.</summary>
    private static string? PathTo(object root, object target, string what)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object O, string Path)>();
        queue.Enqueue((root, "carried canvas"));
        const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        while (queue.Count > 0)
        {
            var (o, path) = queue.Dequeue();
            if (!seen.Add(o)) continue;
            if (ReferenceEquals(o, target)) return $"the first load's {what} is reached: {path}";
            var type = o.GetType();
            if (type.IsPrimitive || type.IsPointer || o is string || o is Type || o is System.Reflection.MemberInfo) continue;
            if (o is Array arr)
            {
                if (type.GetElementType()!.IsPrimitive) continue;
                var i = 0;
                foreach (var e in arr)
                {
                    if (e is not null) queue.Enqueue((e, path + "[" + i + "]"));
                    i++;
                }
                continue;
            }
            if (o is WeakReference || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WeakReference<>))) continue;
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    if (f.GetValue(o) is { } v && !v.GetType().IsPrimitive) queue.Enqueue((v, path + "." + f.Name));
                }
        }
        return null;
    }

    // Made in a method of its own, so that no local of the test keeps them.
    private (WeakReference<object>, WeakReference<object>, WeakReference<object>) Weak() =>
        (new(GameController.Instance!), new(UIManager.Instance!), new(Stage.Node.Root));

    [Fact]
    public void The_carried_screens_fade_hide_and_take_input_with_the_play_scene_they_are_bound_to()
    {
        StartRun();
        var canvas = CarriedScreens.CanvasOf(Host)!;
        Assert.True(canvas.ActiveSelf);
        // The scene stack fades the load's canvas and switches its scene's input: the carried canvas goes along.
        var scene = Stage.Node.Scene!;
        var loadGroup = scene.Roots.First(r => r.Name == "Game").Find("Canvas")!.GetComponent<CanvasGroup>()!;
        var carriedGroup = canvas.GetComponent<CanvasGroup>()!;
        loadGroup.Alpha = 0.4f;
        EventSystem.Get(Host).SetSceneInput(scene, false);
        Host.StepFrames(1);
        Assert.Equal(0.4f, carriedGroup.Alpha);
        Assert.False(carriedGroup.BlocksRaycasts || carriedGroup.Interactable);
        loadGroup.Alpha = 1f;
        EventSystem.Get(Host).SetSceneInput(scene, true);
        Host.StepFrames(1);
        Assert.Equal(1f, carriedGroup.Alpha);
        Assert.True(carriedGroup.BlocksRaycasts && carriedGroup.Interactable);

        SceneManager.Instance!.Change("Menu", false, null);
        Host.StepSeconds(1);
        Assert.False(canvas.ActiveSelf);
        SceneManager.Instance.Back();
        Host.StepSeconds(1);
        Assert.True(canvas.ActiveSelf);
        // A scene loaded alone (the stage select) leaves them off until the play scene binds them again.
        SceneManager.Instance.Change("Menu", true, null);
        Host.StepSeconds(1);
        Assert.Null(CarriedScreens.BoundLoad(Host));
        Assert.False(canvas.ActiveSelf);
    }
}
