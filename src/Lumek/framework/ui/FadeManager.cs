using Engine;
using Engine.Rendering;

namespace LumekGame.Core;

/// <summary>
/// A full-screen black or white fade drawn over everything. A fade in reveals the scene (opaque to clear), a fade out
/// covers it. The state stays after a fade ends, so the quad keeps its end alpha; asking again for the fade that has
/// already ended only runs its callback.
/// </summary>
public sealed class FadeManager : Singleton<FadeManager>
{
    public enum Fade
    {
        None = 0,
        FadeIn = 1,
        FadeOut = 2,
        Max = 3,
    }

    public bool IsTransition { get; private set; }
    private float _FadeAlpha;
    private bool _IsFading;
    private Fade _FadeState = Fade.None;
    private float _FadeSecMax;
    private float _FadeSec;
    private Action? _CallbackFinished;
    private float _Color;

    public bool IsFading => _IsFading;
    public Fade State => _FadeState;
    public float Alpha => _FadeAlpha;
    public float Grey => _Color;

    protected override void OnCreate()
    {
        if (Instance != this)
        {
            EngineObject.Destroy(Node);
            return;
        }
        IsTransition = true;
    }

    public void BlackIn(float sec, Action? func) => Begin(Fade.FadeIn, sec, func, 0f);
    public void BlackOut(float sec, Action? func) => Begin(Fade.FadeOut, sec, func, 0f);
    public void WhiteIn(float sec, Action? func) => Begin(Fade.FadeIn, sec, func, 1f);
    public void WhiteOut(float sec, Action? func) => Begin(Fade.FadeOut, sec, func, 1f);

    private void Begin(Fade state, float sec, Action? func, float grey)
    {
        _Color = grey;
        if (_FadeState == state && !_IsFading)
        {
            func?.Invoke();
            return;
        }
        _FadeSec = 0f;
        _FadeSecMax = sec;
        _CallbackFinished = func;
        _FadeState = state;
        _IsFading = true;
        if (state == Fade.FadeOut) IsTransition = false;
    }

    protected override void Update()
    {
        if (_FadeState == Fade.None) return;
        if (_IsFading)
        {
            _FadeSec += Host.Time.DeltaTime;
            var t = _FadeSecMax <= 0f ? 1f : Math.Clamp(_FadeSec / _FadeSecMax, 0f, 1f);
            _FadeAlpha = _FadeState == Fade.FadeIn ? 1f - t : t;
            if (_FadeSec >= _FadeSecMax)
            {
                _IsFading = false;
                if (_FadeState == Fade.FadeIn) IsTransition = true;
                var cb = _CallbackFinished;
                _CallbackFinished = null;
                cb?.Invoke();
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_FadeState != Fade.None) ScreenOverlay.Of(Host).FillScreen(new Color(_Color, _Color, _Color, _FadeAlpha));
    }
}
