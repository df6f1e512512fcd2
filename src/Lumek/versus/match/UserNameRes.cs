using Engine;
using Engine.Content;
using LumekGame.Data;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// The rival-name table of a scene. The first one created in a run reads its text and keeps the table for the whole
/// run (per host); one created later (a new load of its scene) becomes the instance and reads nothing.
/// </summary>
/// <remarks>
/// A text that does not read or fails its check is logged and the shipped table (checked with every table at load)
/// is kept instead, so a matching always finds a usable table.
/// </remarks>
public sealed class UserNameRes : Component
{
    public TextAsset? _Json;

    private sealed class Run
    {
        public UserNameRes? Instance;
        public UserName? Data;
    }

    private static Run R => HostState.Of<Run>();

    /// <summary>The component created last in this run, or null.</summary>
    public static UserNameRes? _Instance => R.Instance;

    /// <summary>The table read by the first component of this run, or null before one is created.</summary>
    public static UserName? _Data => R.Data;

    protected override void OnCreate()
    {
        var run = R;
        run.Instance = this;
        run.Data ??= Read();
    }

    private UserName Read()
    {
        if (_Json is not null)
        {
            try { return UserName.Parse(_Json.Text); }
            catch (DataTableException e)
            {
                Log.Error($"rival names \"{_Json.Name}\" are not usable, the shipped table is used: {e.Message}");
            }
        }
        return GameTables.Shipped.UserName;
    }

    /// <summary>A freshly drawn rival; null when no table component has been created in this run.</summary>
    public static UserName.UserData? GetUser() => R.Data?.Draw();
}
