using Engine;
using LumekGame.App.Game.Rope;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Gives a cut-off piece that hangs from this object its own wait and fade (seconds).</summary>
public sealed class RopeConnect : Component, IRopeConnect
{
    public float _DelaySec;
    public float _FadeSec = 0.2f;

    public float GetDissapearDelaySec() => _DelaySec;
    public float GetDissapearSec() => _FadeSec;
}
