using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>
/// A named motion of a view piece, played by name: the piece moves by <see cref="_Lift"/> and back in
/// <see cref="_Period"/> seconds, <see cref="_Times"/> times (a negative count: until stopped). It runs on unscaled
/// time, so it moves while the game is paused.
/// </summary>
public sealed class ViewTransition : Component
{
    public string _Name = "";
    public Vector2 _Lift = new(0, 20);
    public float _Period = 0.6f;
    public int _Times = -1;

    private Tween? _running;
    private Vector3 _home;

    public bool IsPlaying => _running is { IsActive: true };

    public void Play()
    {
        Stop();
        _home = Node.LocalPosition;
        var to = _home + new Vector3(_Lift, 0);
        int loops = _Times < 0 ? -1 : _Times * 2;
        _running = TweenRunner.Of(Host).Vector3(_home, to, _Period * 0.5f, v => Node.LocalPosition = v)
            .SetEase(Ease.InOutSine).SetLoops(loops, LoopType.Yoyo).SetUnscaled().SetLink(this);
    }

    public void Stop()
    {
        if (_running is not { IsActive: true }) return;
        _running.Kill();
        Node.LocalPosition = _home;
    }

    protected override void OnDestroyed() => _running?.Kill();
}
