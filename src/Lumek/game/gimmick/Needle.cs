using Engine;
using Engine.Content;

namespace LumekGame.App.Game.Gimmick;

/// <summary>The layout of a row of needles as it was laid out (count, spacing, size, tilt, an optional board). Nothing reads it while the game runs.</summary>
public class Needle : Component
{
    [Serialized] public int _Num = 1;
    [Serialized] public float _Interval = 0.3f;
    [Serialized] public float _Scale = 1f;
    [Serialized] public float _Angle = 0f;
    [Serialized] public bool _IsBoard = false;
    [Serialized] public float _BoardScale = 1f;
}
