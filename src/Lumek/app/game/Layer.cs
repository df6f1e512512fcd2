using Engine.Content;

namespace LumekGame.App.Game;

/// <summary>Names of the physics layers and masks over them.</summary>
/// <remarks>
/// The engine numbers the layers 0..12 in the order of <see cref="All"/>; the physics collision matrix is written
/// against the same order. A name that is not registered is an error, so a typo never becomes layer 0 or an empty mask.
/// </remarks>
public static class Layer
{
    public const string Default = "Default";
    public const string Rope = "Rope";
    public const string Human = "Human";
    public const string IgnoreHuman = "IgnoreHuman";
    public const string HumanColl = "HumanColl";
    public const string IgnoreRope = "IgnoreRope";
    public const string Enemy = "Enemy";
    public const string EnemyZone = "EnemyZone";
    public const string HumanEnemy = "HumanEnemy";
    public const string Detection = "Detection";
    public const string Shell = "Shell";
    public const string Gimmick = "Gimmick";
    public const string Cage = "Cage";

    /// <summary>Every game layer, in engine index order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Default, Rope, Human, IgnoreHuman, HumanColl, IgnoreRope, Enemy, EnemyZone, HumanEnemy, Detection, Shell, Gimmick, Cage,
    };

    /// <summary>Names the engine's layers 0..12 after <see cref="All"/> (idempotent); content files and masks then use the names.</summary>
    /// <remarks>
    /// Layer names and the collision matrix are configuration of the whole program, the same for every host. The
    /// matrix is built whole and then put in place, so a world made meanwhile on another thread never copies half of it.
    /// </remarks>
    public static void Register()
    {
        for (int i = 0; i < All.Count; i++)
            if (LayerNames.NameOf(i) != All[i]) LayerNames.Set(i, All[i]);
        // Physics worlds made from now on take the game's collision matrix.
        var matrix = new Engine.Physics.CollisionLayers();
        LayerCollision.Apply(matrix);
        Engine.Physics.PhysicsSettings.Default.Layers = matrix;
    }

    /// <summary>The engine's layer index of <paramref name="name"/>; a name the engine does not know throws.</summary>
    public static int Number(string name)
    {
        var i = LayerNames.IndexOf(name);
        if (i < 0) throw new ArgumentException($"unknown layer name \"{name}\"; the game's layers are {string.Join(", ", All)}", nameof(name));
        return i;
    }

    public static int Mask(string name) => 1 << (Number(name) & 31);

    public static int Inverse(string name) => ~Mask(name);

    /// <summary>Every layer but this one and layer 31.</summary>
    public static int Exclusive(string name) => ~Mask(name) & 0x7fffffff;

    /// <summary>Every layer but all of these and layer 31 (the AND of their single <see cref="Exclusive(string)"/> masks).</summary>
    public static int Exclusive(string a, string b, params string[] more)
    {
        var mask = Exclusive(a) & Exclusive(b);
        foreach (var name in more) mask &= Exclusive(name);
        return mask;
    }

    /// <summary>Checks that every game layer name resolves to its index; run at start-up so a bad name fails at once.</summary>
    public static void CheckRegistered(Func<string, int>? lookup = null)
    {
        lookup ??= Number;
        var bad = new List<string>();
        for (int k = 0; k < All.Count; k++)
        {
            int i;
            try { i = lookup(All[k]); }
            catch (ArgumentException) { i = -1; }
            if (i != k) bad.Add(All[k]);
        }
        if (bad.Count > 0) throw new InvalidOperationException($"layers not registered with the engine: {string.Join(", ", bad)}");
    }
}

/// <summary>Object tags the game looks objects up by.</summary>
public static class Tag
{
    public const string Camera = "MainCamera";
    public const string Player = "Player";

    public static class Game
    {
        public const string Prefix = "Game/";
    }

    public static class Hud
    {
        public const string Prefix = "Hud/";
        /// <summary>The HUD coin counter.</summary>
        public const string Coin = "Hud/Coin";
    }

    public static class Multiple
    {
        public const string Prefix = "Multiple/";
        public const string Camera2P = "Multiple/Camera2P";
        public const string CutterTrail2P = "Multiple/CutterTrail2P";
        public const string Bezier = "Multiple/Bezier";
    }
}
