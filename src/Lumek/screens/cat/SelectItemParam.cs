using System.Numerics;
using LumekGame.Data;

namespace LumekGame.App.Presenter.Cat;

/// <summary>Where one Cat stage's button sits in the select's content, and the pooled button bound to it while in view.</summary>
public sealed class SelectItemParam
{
    public DataStage.OrderData Order = new();
    /// <summary>The row's index in the table; the button shows it plus one.</summary>
    public int StageIndex;
    /// <summary>The save's furthest open stage index when the record was built or last refreshed.</summary>
    public int CurrentStageIndex;
    /// <summary>The button's centre in the content, whose origin is its top-left corner (x right, y up: rows lie below 0).</summary>
    public Vector2 Center;
    public Vector2 LeftTop;
    public Vector2 RightBottom;
    public SelectItem? SelectItem;
}
