using System.Numerics;
using Engine;
using Engine.Content;
using LumekGame.App.Game;
using LumekGame.App.Game.Multiple;
using LumekGame.App.Manager;
using LumekGame.Core;
using LumekGame.Data;
using Race = LumekGame.App.Scene.Multiple;
using SpotCutter = LumekGame.App.Game.Multiple.Cutter;

namespace Lumek.Tests.Versus.Course;

/// <summary>
/// A race root over the two code-built lanes of <see cref="RaceFixture"/>, with a save and a table of its own: segments
/// "A" (size 10) and "B" (size 12) registered for this host, a spacer of size 2 and a goal of size 12. Each segment holds
/// cut spots in the groups given to <see cref="Segment"/>.
/// </summary>
public sealed class CourseFixture : IDisposable
{
    public readonly RaceFixture Lanes;
    public readonly SaveManager Save;
    public readonly Lumek.Tests.Support.SaveFolder Data = new();
    public readonly LumekGame.App.Scene.SceneManager Scenes;
    public readonly DataMultiple Table;
    public Race Root = null!;

    public const float SpacerSize = 2f, GoalSize = 12f;

    public GameController Game => Lanes.Game;
    public HeadlessHost Host => Lanes.Host;

    public CourseFixture(int seed = 1, GameStatus status = GameStatus.Init, bool withCutter = false)
    {
        Lanes = new RaceFixture(seed, status, withCutter);
        Data.Use(Lanes.Host);
        Save = Lanes.Host.CreateNode("SaveManager").AddComponent<SaveManager>();
        Scenes = Lanes.Host.CreateNode("SceneManager").AddComponent<LumekGame.App.Scene.SceneManager>();
        Table = new DataMultiple
        {
            Speed = 1.2f,
            Levels = { Level(1, 2, 3, "A", "B"), Level(2, 2, 3, "A", "B") },
            Cpus = { new CpuData { Id = new Identifier { Id = 1, Name = "Tester" }, SuccessRate = 100 } },
        };
        Segment("A", 10, 1);
        Segment("B", 12, 1);
    }

    public static MultipleLevelData Level(int no, int phases, int racesPerStep, params string[] elements)
    {
        var l = new MultipleLevelData { No = no, PhaseNum = phases, WinNumForNextLv = racesPerStep };
        foreach (var e in elements) l.Elements.Add(new MultipleLevelData.Element { Name = e });
        l.Cpus.Add(new MultipleLevelData.CpuId { Id = 1 });
        return l;
    }

    /// <summary>Registers segment "MultiplePhase/{name}": its size, and spot groups (direct children) holding the given numbers of spots.</summary>
    public void Segment(string name, float size, params int[] spotsPerGroup)
    {
        TemplateRegistry.Of(Lanes.Host).Register("MultiplePhase/" + name, () =>
        {
            var root = new Node(name);
            root.AddComponent<Phase>().Size = size;
            for (int g = 0; g < spotsPerGroup.Length; g++)
            {
                var group = new Node($"Group{g}");
                group.SetParent(root, false);
                for (int s = 0; s < spotsPerGroup[g]; s++)
                {
                    // Spots sit one level down in the group, so grouping looks up the tree.
                    var holder = new Node($"Spot{s}");
                    holder.SetParent(group, false);
                    holder.AddComponent<SpotCutter>();
                }
            }
            return root;
        });
    }

    /// <summary>Creates the race root at <paramref name="mode"/> and the given saved level; the course is built at its first frame.</summary>
    public Race Start(Mode mode = Mode.Easy, int level = 1, Action<Race>? edit = null)
    {
        Lanes.MakeMatch(mode);
        Race.ModeRecord(Save.Game.Multiple, mode).Lv = level;
        var node = new Node("Multiple");
        Root = node.AddComponent<Race>();
        Root._Player1 = Lanes.Lane(ControllerType.Player);
        Root._Player2 = Lanes.Lane(ControllerType.Rival);
        for (int i = 0; i < 3; i++) Root._DataMultiples.Add(Table);
        Root._BlueprintPhaseSpace = Template.FromJson("""{ "name": "Space", "components": [ { "$type": "Phase", "Size": 2 } ] }""");
        Root._BlueprintGoal = Template.FromJson("""{ "name": "Goal", "components": [ { "$type": "Phase", "Size": 12 } ] }""");
        edit?.Invoke(Root);
        // In a scene of its own name, as the race scene's root stands in "Multiple".
        Lanes.Host.Spawn(node, Lanes.Host.CreateScene("Multiple", 5));
        Lanes.Host.StepFrames();
        return Root;
    }

    /// <summary>The segments of a lane, in x order: name and lane-local x.</summary>
    public List<(string Name, float X)> Layout(ControllerType lane) =>
        Lanes.Lane(lane).Children.Where(c => c.GetComponent<Phase>() is not null)
            .Select(c => (c.Name, c.LocalPosition.X)).OrderBy(p => p.X).ToList();

    public List<SpotCutter> Spots(ControllerType lane) =>
        Lanes.Lane(lane).GetComponentsInChildren<SpotCutter>(includeInactive: true).ToList();

    public SaveManager.MultipleModeData Record(Mode mode = Mode.Easy) => Race.ModeRecord(Save.Game.Multiple, mode);

    public void Dispose()
    {
        Lanes.Dispose();
        Data.Dispose();
    }
}
