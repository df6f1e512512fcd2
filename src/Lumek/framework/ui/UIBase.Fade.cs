using Engine;

namespace LumekGame.Core;

public partial class UIBase
{
    private sealed class Fade
    {
        public float From, To, Elapsed, Duration;
        public Action? Done;
    }

    private Fade? _fade;

    /// <summary>Whether this screen's own fade is running.</summary>
    public bool IsFading => _fade is not null;

    /// <summary>Fades the group from 0 to 1; without a group calls <paramref name="cb"/> at once.</summary>
    protected virtual void OpenAnim(Action cb)
    {
        if (_CanvasGroup is null) { CancelFade(); cb(); return; }
        _CanvasGroup.Alpha = 0f;
        StartFade(0f, 1f, cb);
    }

    /// <summary>Fades the group from its alpha to 0; without a group calls <paramref name="cb"/> at once.</summary>
    protected virtual void CloseAnim(Action cb)
    {
        if (_CanvasGroup is null) { CancelFade(); cb(); return; }
        StartFade(_CanvasGroup.Alpha, 0f, cb);
    }

    private void StartFade(float from, float to, Action cb)
    {
        // A new fade replaces the running one: its callback is dropped and its count released.
        CancelFade();
        _fade = new Fade { From = from, To = to, Duration = AnimSec, Done = cb };
        Running(Host).Count++;
        if (AnimSec <= 0f) Step(0f);
    }

    private void CancelFade()
    {
        if (_fade is null) return;
        _fade = null;
        Release();
    }

    private void Release()
    {
        var running = Running(Host);
        if (running.Count > 0) running.Count--;
    }

    protected override void Update()
    {
        if (_fade is not null) Step(Host.Time.UnscaledDeltaTime);
    }

    private void Step(float dt)
    {
        var f = _fade!;
        f.Elapsed += dt;
        var t = f.Duration <= 0f ? 1f : Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = f.From + (f.To - f.From) * t;
        if (t < 1f) return;
        _fade = null;
        Release();
        try { f.Done?.Invoke(); }
        catch (Exception e) { Log.Error($"{GetType().Name}: fade end callback threw: {e}"); }
    }

    protected override void OnDisable()
    {
        // A screen switched off mid-fade would hold the shared flag up for good; land the fade where it was heading.
        if (_fade is not null)
        {
            var f = _fade;
            _fade = null;
            Release();
            if (_CanvasGroup is not null) _CanvasGroup.Alpha = f.To;
            try { f.Done?.Invoke(); }
            catch (Exception e) { Log.Error($"{GetType().Name}: fade end callback threw: {e}"); }
        }
    }

    protected override void OnDestroyed()
    {
        CancelFade();
        if (_Coin is not null && _coinCounted)
        {
            _coinCounted = false;
            Host.GetService<ICoinCounter>()?.Hide(_Coin);
        }
    }
}
