using Engine;
using LumekGame.Core;

namespace LumekGame.Data;

/// <summary>A stage table: the playing order and the bonus stages, with the resource folder of their templates.</summary>
public sealed class DataStage : DataBase
{
    public string Prefix = "";
    public List<OrderData> Order = new();
    public List<BonusData> Bonus = new();

    public sealed class OrderData : SortingObject
    {
        /// <summary>The stage's number, its key in the save.</summary>
        public int StageNo;
        public string Guid = "";
        /// <summary>Template name under the table's prefix.</summary>
        public string Name = "";
        public bool IsCheck;
    }

    public sealed class BonusData : SortingObject
    {
        public int StageNo;
        public string Guid = "";
        public string Name = "";
        /// <summary>First displayed stage number after which it may be offered.</summary>
        public int StartStageNo;
        /// <summary>Last such number; 0 or less means no end.</summary>
        public int EndStageNo;
        public bool IsCheck;

        /// <summary>Whether the row may be offered after the stage shown as <paramref name="displayNo"/>.</summary>
        public bool IsEligible(int displayNo) => StartStageNo <= displayNo && (EndStageNo >= displayNo || EndStageNo <= 0);
    }

    public string StagePath(OrderData row) => Prefix + "/" + row.Name;
    public string BonusPath(BonusData row) => Prefix + "/" + row.Name;

    /// <summary>The stage's object template, loaded on each call; null when the resources lack it.</summary>
    public Node? LoadStage(OrderData row) => GameResources.LoadTemplate(StagePath(row));

    public Node? LoadBonus(BonusData row) => GameResources.LoadTemplate(BonusPath(row));
}
