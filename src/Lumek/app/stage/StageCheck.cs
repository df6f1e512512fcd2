using Engine;

namespace LumekGame.App.Scene;

/// <summary>
/// A component that knows how it must be placed in a stage (what it needs around it, what it must not be) and says
/// what is wrong. The stage asks every such component of a stage it builds.
/// </summary>
public interface IStageCheck
{
    /// <summary>Adds one line per problem to <paramref name="problems"/>, naming the node (its path from <paramref name="stageRoot"/>).</summary>
    void Check(Node stageRoot, List<string> problems);
}

/// <summary>Runs the placement rules of every component of a stage that has some.</summary>
public static class StageCheck
{
    /// <summary>The problems of every <see cref="IStageCheck"/> at or below <paramref name="stageRoot"/>, inactive ones included.</summary>
    public static List<string> Run(Node stageRoot)
    {
        var problems = new List<string>();
        foreach (var check in stageRoot.GetComponentsInChildren<IStageCheck>(includeInactive: true))
        {
            try { check.Check(stageRoot, problems); }
            catch (Exception e) { problems.Add($"{check.GetType().Name}: its check threw {e.GetType().Name}: {e.Message}"); }
        }
        return problems;
    }

    /// <summary>The path of <paramref name="node"/> below <paramref name="stageRoot"/> as problems name it ("Group/Bomb").</summary>
    public static string PathOf(Node node, Node stageRoot) => node == stageRoot ? stageRoot.Name : node.PathFrom(stageRoot);
}
