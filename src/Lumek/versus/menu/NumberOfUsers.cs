/*
 * Draws one random figure at start and keeps it, then rewrites the node's text about once a
 * second, so a lost or regained network shows up without the figure changing.
 */
using Engine;
using Engine.Net;
using Engine.UI;
using LumekGame.Data;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>The menu's "players online" line: one figure drawn for the menu's life, "-----" while offline.</summary>
public class NumberOfUsers : Component
{
    public const float RefreshSec = 1f;
    public const string Offline = "-----";

    public DataMultipleSystem? _DataMultipleSystem;

    private int _n;
    private Text? _text;

    /// <summary>The figure drawn, in thousands.</summary>
    public int Figure => _n;

    protected override void OnStart()
    {
        _text = GetComponent<Text>();
        var range = _DataMultipleSystem?.UserNum ?? new MinMaxDataInt();
        _n = Host.Random.Range(range.Min, range.Max);
        Show();
        float t = 0;
        UpdateAsObservable().Subscribe(_ =>
        {
            t += Host.Time.DeltaTime;
            if (t < RefreshSec) return;
            // Subtracting the period instead of zeroing keeps the overshoot: at t = 1.02 the next
            // refresh is due after 0.98 s.
            t -= RefreshSec;
            Show();
        }).AddTo(this);
    }

    private void Show()
    {
        if (_text is null) return;
        _text.Value = WebClient.Of(Host).IsReachable ? $"{_n}K" : Offline;
    }
}
