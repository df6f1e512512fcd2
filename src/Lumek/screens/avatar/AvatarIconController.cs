using Engine;
using Engine.Rendering;
using LumekGame.App.Game.Multiple;
using LumekGame.Core;
using LumekGame.Data;

namespace LumekGame.App.Presenter;

/// <summary>
/// The avatar icons of the versus screens: one maker per side (the rival's pose differs), and per side a cache of
/// rendered icons by skin number that outlives the scene, so each skin is rendered at most once per side until
/// <see cref="Clear"/>. Requests for an icon that is being rendered wait for that render.
/// </summary>
/// <remarks>
/// The caches belong to the host. A texture stays in use by every screen that received it; clearing drops only the
/// caches' references, and the texture a number had is freed when that number is rendered again.
/// </remarks>
public class AvatarIconController : Singleton<AvatarIconController>
{
    public DataAvatar? _DataAvatar;
    public AvatarIcon? _Icon1P;
    public AvatarIcon? _Icon2P;

    private sealed class Side
    {
        public readonly Dictionary<int, Texture> Icons = new();
        /// <summary>Icons dropped by a clear, freed when their number is rendered again.</summary>
        public readonly Dictionary<int, Texture> Dropped = new();
        public readonly Dictionary<int, List<Action<Texture>?>> Pending = new();
    }

    private sealed class Caches
    {
        public readonly Side Player = new();
        public readonly Side Rival = new();
        public Texture2D? Blank;
    }

    private static Caches C(GameHost host) => HostState.Of<Caches>(host);

    private DataAvatar Avatar => _DataAvatar ??= GameTables.Shipped.Avatar;

    /// <summary>The icons of the player's side by skin number (for tests and the screens that ask what is cached).</summary>
    public static IReadOnlyDictionary<int, Texture> PlayerIcons => C(GameHost.Current).Player.Icons;
    public static IReadOnlyDictionary<int, Texture> RivalIcons => C(GameHost.Current).Rival.Icons;

    /// <summary>
    /// Hands the icon of skin <paramref name="avatarNo"/> for a side to <paramref name="cb"/>: at once, inside the call,
    /// when cached; else once rendered. An unknown number answers a blank icon, and says so.
    /// </summary>
    public void GetIcon(ControllerType type, int avatarNo, Action<Texture>? cb)
    {
        var caches = C(Host);
        var side = type == ControllerType.Player ? caches.Player : caches.Rival;
        var maker = type == ControllerType.Player ? _Icon1P : _Icon2P;
        if (side.Icons.TryGetValue(avatarNo, out var cached))
        {
            cb?.Invoke(cached);
            return;
        }
        var row = Avatar.Find(avatarNo);
        if (row is null || maker is null)
        {
            Log.Error(row is null
                ? $"avatar icons: skin {avatarNo} is not in the catalogue; a blank icon is shown"
                : $"avatar icons: no icon maker for the {type} side; a blank icon is shown");
            cb?.Invoke(caches.Blank ??= new Texture2D(256, 256) { Name = "AvatarIcon (blank)" });
            return;
        }
        if (side.Pending.TryGetValue(avatarNo, out var waiting))
        {
            waiting.Add(cb);
            return;
        }
        side.Pending[avatarNo] = new List<Action<Texture>?> { cb };
        maker.Create(row, type != ControllerType.Player, texture =>
        {
            if (side.Dropped.Remove(avatarNo, out var old) && !ReferenceEquals(old, texture)) (old as IDisposable)?.Dispose();
            side.Icons[avatarNo] = texture;
            if (!side.Pending.Remove(avatarNo, out var receivers)) return;
            foreach (var r in receivers) r?.Invoke(texture);
        });
    }

    /// <summary>Empties both caches of the current host; the next request of each icon renders it again.</summary>
    public static void Clear()
    {
        if (GameHost.CurrentOrNull is not { } host) return;
        var caches = C(host);
        foreach (var side in new[] { caches.Player, caches.Rival })
        {
            foreach (var (no, texture) in side.Icons) side.Dropped[no] = texture;
            side.Icons.Clear();
        }
    }
}
