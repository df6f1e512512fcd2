using Engine;

namespace LumekGame.App.Presenter;

/// <summary>
/// Guards one rewarded-video button: one request at a time, one reward per opening of its screen. Taps while a
/// request is pending are ignored; an answer that never comes frees the button after <see cref="TimeoutSec"/>; a
/// second "played", or one from an earlier opening, grants nothing.
/// </summary>
public sealed class VideoOnce
{
    /// <summary>Longer than any video; an answer later than this is treated as none.</summary>
    public const float TimeoutSec = 60f;

    private int _ticket;
    private bool _pending;
    private bool _granted;
    private IDisposable? _timeout;

    public int Ticket => _ticket;
    public bool IsPending => _pending;
    public bool IsGranted => _granted;

    /// <summary>A new opening: a new ticket, nothing pending, nothing granted.</summary>
    public void Begin()
    {
        _ticket++;
        _pending = false;
        _granted = false;
        _timeout?.Dispose();
        _timeout = null;
    }

    /// <summary>True when a request may start now; marks it pending. <paramref name="onTimeout"/> runs if no answer comes in time.</summary>
    public bool TryAsk(GameHost host, Action? onTimeout = null)
    {
        if (_pending || _granted) return false;
        _pending = true;
        var ticket = _ticket;
        _timeout?.Dispose();
        _timeout = host.Timers.After(TimeoutSec, () =>
        {
            if (ticket != _ticket || !_pending) return;
            _pending = false;
            Log.Warn($"rewarded video: no answer in {TimeoutSec} s; treated as not ready");
            onTimeout?.Invoke();
        }, unscaled: true);
        return true;
    }

    /// <summary>The request of <paramref name="ticket"/> ended without a reward.</summary>
    public void Answered(int ticket)
    {
        if (ticket != _ticket) return;
        _pending = false;
        _timeout?.Dispose();
        _timeout = null;
    }

    /// <summary>True once per opening, for a "played" of the current request.</summary>
    public bool TakeReward(int ticket)
    {
        if (ticket != _ticket || _granted || !_pending) return false;
        _granted = true;
        Answered(ticket);
        return true;
    }
}
