using Engine;

namespace LumekGame.App.Game.Gimmick;

/// <summary>Marks an object whose subtree the enemies' attack scan passes over.</summary>
public class InvisibleFromAttacker : Component { }
