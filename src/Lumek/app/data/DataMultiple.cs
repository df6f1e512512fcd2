/*
 * Holds the versus mode's data as plain rows whose limits DataTableCheck tests. Each DataMultiple
 * describes one difficulty, and its levels refer to rivals by id and to course pieces by template
 * name. DataMultipleSystem keeps timings, ranges and unlock numbers outside the difficulty tables.
 */
using Engine;
using LumekGame.Core;

namespace LumekGame.Data;

/// <summary>One versus difficulty: its speed, levels and CPU rivals.</summary>
public sealed class DataMultiple : DataBase
{
    public float Speed = 1.0f;
    public List<MultipleLevelData> Levels = new();
    public List<CpuData> Cpus = new();
}

public sealed class MultipleLevelData
{
    /// <summary>
    /// Level numbers must run from 1 without gaps or repeats; their order in the list is free.
    /// </summary>
    public int No;
    /// <summary>Course segments per lane.</summary>
    public int PhaseNum;
    public int WinNumForNextLv;
    public List<Element> Elements = new();
    public List<CpuId> Cpus = new();

    public sealed class Element : SortingObject
    {
        public string Guid = "";
        public string Name = "";

        public string Path => "MultiplePhase/" + Name;

        /// <summary>
        /// Asks for the template on each call; nothing is cached here.
        /// </summary>
        public Node? Load() => GameResources.LoadTemplate(Path);
    }

    public sealed class CpuId : SortingObject
    {
        /// <summary>
        /// Must equal the Id.Id of a row in the same table's Cpus.
        /// </summary>
        public int Id;
    }
}

public sealed class CpuData : SortingObject
{
    public Identifier Id = new();
    /// <summary>Percentage of the CPU cutter's planned cuts that succeed.</summary>
    public float SuccessRate;
}

/// <summary>Versus tuning.</summary>
public sealed class DataMultipleSystem : DataBase
{
    public float BaseSpeed;
    public float WinLoseShowSec;
    public MinMaxDataFloat MatchingSec = new();
    public float VersusSec;
    public MinMaxDataInt UserNum = new();
    public int UnlockWinNumLv2;
    public int UnlockWinNumLv3;
    /// <summary>
    /// Must hold at least one entry, like the lose list below.
    /// </summary>
    public List<int> RevengeWinReqProb = new();
    public List<int> RevengeLoseReqProb = new();
    public MinMaxDataFloat RevengeWinReqDelay = new();
    public MinMaxDataFloat RevengeWinTimeout = new();
    public MinMaxDataFloat RevengeLoseResponseDelay = new();
    public MinMaxDataFloat RevengeLoseTimeout = new();
}
