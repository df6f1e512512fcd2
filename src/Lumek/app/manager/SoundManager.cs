using Engine;
using LumekGame.Core;

namespace LumekGame.App.Manager;

/// <summary>The game's sound ids over the framework's sound system, with the saved sound settings applied.</summary>
public class SoundManager : SoundSystem
{
    public enum Se
    {
        Decide = 0,
        Cancel = 1,
        /// <summary>The snap of a rope cut by a swipe.</summary>
        Cut = 2,
    }

    public enum Bgm
    {
        /// <summary>The play scene's loop.</summary>
        Stage = 0,
        /// <summary>The menus' loop.</summary>
        Menu = 1,
    }

    private sealed class Settings
    {
        public Func<(bool IsSe, bool IsBgm)> Saved = () =>
            SaveManager.Instance is { } save ? (save.Config.IsSe, save.Config.IsBgm) : (true, true);
    }

    /// <summary>The saved settings (effects on, music on); the save manager supplies them (replaceable per host by tests).</summary>
    public static Func<(bool IsSe, bool IsBgm)> SavedSettings
    {
        get => HostState.Of<Settings>().Saved;
        set => HostState.Of<Settings>().Saved = value;
    }

    public new static SoundManager? Instance => SoundSystem.Instance as SoundManager;

    /// <summary>The music and effect lists, when the pools are not given one by one (scene files name the table).</summary>
    public SoundLists? _Lists;

    protected override void OnCreate()
    {
        if (_Lists is not null && _PoolBgm.Length == 0 && _PoolSe.Length == 0)
        {
            _PoolBgm = _Lists.Bgm.ToArray();
            _PoolSe = _Lists.Se.ToArray();
            if (_Lists.Curve is not null) _BgmCurve = _Lists.Curve;
        }
        base.OnCreate();
        if (Node.IsDestroyPending) return;
        var (se, bgm) = SavedSettings();
        SetSoundSetting(se, bgm);
    }

    public void PlayBgm(Bgm id, float time) => PlayBgm((int)id, time);
    public void StopBgm(Bgm id, float time) => StopBgm((int)id, time);
    public int PlaySe(Se id) => PlaySe((int)id);
    public void StopSe(Se id, int index) => StopSe((int)id, index);
    public bool IsPlayingSe(Se id, int index) => IsPlayingSe((int)id, index);

    /// <summary>Loads the music and effect lists (the resource "Sound/SoundLists") into a new manager's pools.</summary>
    public static SoundManager FromLists()
    {
        Data.DataTableLoader.RegisterGameTypes();
        var lists = Engine.Content.Resources.Load<SoundLists>("Sound/SoundLists");
        return new SoundManager { _PoolBgm = lists.Bgm.ToArray(), _PoolSe = lists.Se.ToArray(), _BgmCurve = lists.Curve ?? new FadeCurve() };
    }

    public sealed class SoundLists
    {
        /// <summary>Music clips, indexed by <see cref="Bgm"/>.</summary>
        public List<SoundPool> Bgm = new();
        /// <summary>Effect clips, indexed by <see cref="Se"/>.</summary>
        public List<SoundPool> Se = new();
        public FadeCurve? Curve;
    }
}
