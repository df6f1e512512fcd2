using Engine;
using LumekGame.App.Game.Actor;

namespace LumekGame.App.Presenter;

/// <summary>
/// The restless idle of a shown skin hanging in its caught pose: the int animator parameter "Caught" flips between 0
/// and 1, first after 1.5 s and then every 2 to 3 s. While it holds any other value nothing flips.
/// </summary>
public sealed class CaughtIdle
{
    public const float FirstSec = 1.5f;
    public const float MinSec = 2f;
    public const float MaxSec = 3f;

    private Parameter<int> _caught;
    private float _timer = FirstSec;

    public CaughtIdle(Engine.Animation.Animator? animator) => _caught = new Parameter<int>(animator, "Caught", 0);

    /// <summary>The parameter on another animator (the skin changed), starting at 0 again; the timer runs on.</summary>
    public void Rebind(Engine.Animation.Animator? animator) => _caught = new Parameter<int>(animator, "Caught", 0);

    public int Value => _caught.Value;
    public float Timer => _timer;

    /// <summary>Counts down by <paramref name="dt"/> and flips when due.</summary>
    public void Tick(float dt, GameRandom random)
    {
        _timer -= dt;
        if (_timer > 0) return;
        switch (_caught.Value)
        {
            case 0: _caught.Set(1); break;
            case 1: _caught.Set(0); break;
            default: return;
        }
        _timer = random.Range(MinSec, MaxSec);
    }
}
