using System.Numerics;
using Engine;
using LumekGame.App.Manager;
using R3;

namespace LumekGame.App.Game.Rope;

/// <summary>
/// What a cut looks and sounds like: a flash of sparks where the stroke crossed a link it cut, and one snap a frame
/// however many links the stroke cut in it. Sits beside the <see cref="Cutter"/> it listens to.
/// </summary>
public sealed class CutFeedback : Component
{
    /// <summary>Two links cut within this distance in one frame (the stroke met a joint) make one spark.</summary>
    public const float SparkSpacing = 0.2f;

    private long _frame = -1;
    private readonly List<Vector3> _sparksThisFrame = new();

    /// <summary>Sparks shown since the component started (all strokes).</summary>
    public int SparkCount { get; private set; }

    /// <summary>Snap sounds played since the component started.</summary>
    public int SnapCount { get; private set; }

    protected override void OnStart()
    {
        if (GetComponent<Cutter>() is not { } cutter)
        {
            Log.Warn($"CutFeedback on '{Node.PathFrom(null)}' has no Cutter beside it: it shows nothing");
            return;
        }
        cutter.OnLinkCut().Subscribe(OnCut).AddTo(this);
    }

    private void OnCut(Cutter.LinkCut cut)
    {
        bool firstThisFrame = _frame != Host.Time.FrameCount;
        if (firstThisFrame)
        {
            _frame = Host.Time.FrameCount;
            _sparksThisFrame.Clear();
        }
        foreach (var p in _sparksThisFrame)
            if (Vector3.DistanceSquared(p, cut.Point) < SparkSpacing * SparkSpacing) return;
        _sparksThisFrame.Add(cut.Point);
        SparkCount++;
        EffectManager.Instance?.Activate(EffectManager.EffectType.CutSpark, cut.Point, Quaternion.Identity, null);
        if (!firstThisFrame) return;
        SnapCount++;
        SoundManager.Instance?.PlaySe(SoundManager.Se.Cut);
    }
}
