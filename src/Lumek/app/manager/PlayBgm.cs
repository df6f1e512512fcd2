using Engine;
using LumekGame.App.Manager;

namespace LumekGame.Utility;

/// <summary>Starts a music id with a 1 s fade-in one frame after its object is enabled.</summary>
public sealed class PlayBgm : Component
{
    public SoundManager.Bgm _Bgm;

    private long _enabledFrame = -1;

    protected override void OnEnable() => _enabledFrame = Host.Time.FrameCount;

    protected override void Update()
    {
        if (_enabledFrame < 0 || Host.Time.FrameCount <= _enabledFrame) return;
        _enabledFrame = -1;
        SoundManager.Instance?.PlayBgm(_Bgm, 1f);
    }
}
