/*
 * Turns the two pool arrays into ready-made sources in OnCreate, where a pool's position in its
 * array becomes the id or type that callers pass. PlayBgm and StopBgm only start, stop and set up
 * fades on a channel; UpdateBgm then works out each channel's volume once per frame. Effects keep
 * no such state: PlaySe hands back a source index, which StopSe and IsPlayingSe take together with
 * the type. SetSoundSetting feeds both sides, as a volume factor for music and as a flag that
 * effects check.
 */
using Engine;

namespace LumekGame.Core;

/// <summary>
/// Music by id on two alternating channels that cross-fade along <see cref="_BgmCurve"/>, and sound effects by type on
/// the first idle source of that type. Sources are made once, when the object is created.
/// </summary>
public abstract partial class SoundSystem : Singleton<SoundSystem>
{
    /// <summary>
    /// Marks "no music" in _PlayingBgmId. Passing it to PlayBgm does nothing; music is stopped
    /// through StopBgm with a negative index.
    /// </summary>
    public const int InvalidId = -1;
    public const float FadeSec = 0.5f;

    public sealed class SoundPool
    {
        /// <summary>The clip's resource path ("Sound/decide").</summary>
        public string Clip = "";
        /// <summary>A clip given directly (made in code); wins over the path.</summary>
        public Engine.Audio.AudioClip? ClipAsset;
        /// <summary>Sources to make for it.</summary>
        public int Num = 1;
        /// <summary>Loop flag of effect sources (music always loops).</summary>
        public bool IsLoop;
    }

    public enum VolumeFade
    {
        None = 0,
        In = 1,
        Out = 2,
    }

    /// <summary>
    /// One fade channel. Source is borrowed from _Bgm and stays set after the music stops, so a
    /// non-null Source does not mean that it plays.
    /// </summary>
    public sealed class BgmData
    {
        public float FadeTimer;
        public float FadeTimerMax;
        public VolumeFade VolFade;
        public float CurveTimer;
        public ISoundSource? Source;
    }

    /// <summary>
    /// Maps fade progress (0 to 1) to volume. A fade-out reads the same curve backwards, so one
    /// curve shapes both directions.
    /// </summary>
    public FadeCurve _BgmCurve = new();
    /// <summary>
    /// Read once in OnCreate, so entries must be in place before then. Reordering them changes the
    /// ids.
    /// </summary>
    public SoundPool[] _PoolBgm = Array.Empty<SoundPool>();
    public SoundPool[] _PoolSe = Array.Empty<SoundPool>();

    protected readonly List<List<ISoundSource>> _Bgm = new();
    protected readonly List<List<ISoundSource>> _Se = new();
    protected readonly BgmData[] _BgmData = new BgmData[2];
    protected int _PlayingBgmId = InvalidId;
    protected float _DefaultBgmVolume = 1f;
    protected int _CurrentBgmIndex;
    protected bool _IsDisableSe;
    protected bool _IsDisableBgm;
    /// <summary>
    /// Multiplies all music volume. It starts at 0, so music runs unheard until SetSoundSetting
    /// enables it or a subclass sets the value.
    /// </summary>
    protected float _BgmConfigVolume;

    public int PlayingBgm => _PlayingBgmId;
    /// <summary>False while the player has switched sound effects off.</summary>
    public bool IsSeEnabled => !_IsDisableSe;
    public int CurrentBgmIndex => _CurrentBgmIndex;
    public IReadOnlyList<BgmData> Channels => _BgmData;

    protected override void OnCreate()
    {
        // A second instance removes its whole node and returns before making any channels or
        // sources.
        if (Instance != this)
        {
            EngineObject.Destroy(Node);
            return;
        }
        if (Node.Parent is null) Host.Persist(Node);
        for (int i = 0; i < _BgmData.Length; i++) _BgmData[i] = new BgmData();

        var bgm = new Node("Bgm");
        bgm.SetParent(Node, false);
        foreach (var pool in _PoolBgm) _Bgm.Add(MakeSources(bgm, pool, loop: true));
        var se = new Node("Se");
        se.SetParent(Node, false);
        foreach (var pool in _PoolSe) _Se.Add(MakeSources(se, pool, pool.IsLoop));
    }

    /// <summary>
    /// The list position is the index PlaySe returns. A Num of 0 gives an empty list, which PlayBgm
    /// refuses and PlaySe answers with -1.
    /// </summary>
    private static List<ISoundSource> MakeSources(Node parent, SoundPool pool, bool loop)
    {
        var list = new List<ISoundSource>();
        for (int i = 0; i < pool.Num; i++) list.Add(SoundSources.Create(parent, pool, loop));
        return list;
    }

    protected override void Update()
    {
        UpdateBgm();
        UpdateSe();
    }

    // ------------------------------------------------------------------ music

    /// <summary>Starts music <paramref name="bgm"/> with a fade-in of <paramref name="time"/> seconds (none when 0 or less).</summary>
    public void PlayBgm(int bgm, float time)
    {
        if (bgm == InvalidId || bgm == _PlayingBgmId) return;
        if (bgm < 0 || bgm >= _Bgm.Count || _Bgm[bgm].Count == 0)
        {
            // An id with no sources would leave the channels half switched; keep what plays.
            Log.Error($"sound: no music with id {bgm} ({_Bgm.Count} music entries)");
            return;
        }
        var current = _BgmData[_CurrentBgmIndex];
        // Passes the channel explicitly, because a negative index would also clear the playing id.
        // The old music fades out over the same time as the new one fades in.
        if (current.Source is { IsPlaying: true }) StopBgm(_CurrentBgmIndex, time);

        _CurrentBgmIndex = (_CurrentBgmIndex + 1) % _BgmData.Length;
        var ch = _BgmData[_CurrentBgmIndex];
        // With two channels, the next one may still be fading out from an earlier change. A third
        // piece started in mid-fade therefore cuts the oldest off at once.
        if (ch.Source is { IsPlaying: true }) ch.Source.Stop();

        _PlayingBgmId = bgm;
        ch.Source = _Bgm[bgm][0];
        ch.Source.Play();
        if (time > 0f)
        {
            // Silenced here because UpdateBgm has not run for this fade yet; the source would
            // otherwise sound at its previous volume until then.
            ch.Source.Volume = 0f;
            ch.FadeTimer = 0f;
            ch.CurveTimer = 0f;
            ch.FadeTimerMax = time;
            ch.VolFade = VolumeFade.In;
        }
        else
        {
            ch.VolFade = VolumeFade.None;
            ch.Source.Volume = _BgmConfigVolume * _DefaultBgmVolume;
        }
    }

    /// <summary>Stops channel <paramref name="index"/>, or the current one when negative (which also clears the playing id).</summary>
    public void StopBgm(int index, float time)
    {
        if (index < 0)
        {
            index = _CurrentBgmIndex;
            _PlayingBgmId = InvalidId;
        }
        else if (index >= _BgmData.Length)
        {
            Log.Error($"sound: no music channel {index} (there are {_BgmData.Length})");
            return;
        }
        var ch = _BgmData[index];
        if (ch.Source is null) return;
        if (time > 0f)
        {
            ch.FadeTimer = 0f;
            ch.CurveTimer = 0f;
            ch.FadeTimerMax = time;
            ch.VolFade = VolumeFade.Out;
        }
        else ch.Source.Stop();
    }

    public void PauseBgm()
    {
        // Reaches the current channel only; a channel that is fading out carries on. After a stop
        // with a negative index the id is cleared, so pausing and resuming do nothing.
        if (_PlayingBgmId != InvalidId) _BgmData[_CurrentBgmIndex].Source?.Pause();
    }

    public void ResumeBgm()
    {
        if (_PlayingBgmId != InvalidId) _BgmData[_CurrentBgmIndex].Source?.Resume();
    }

    protected virtual void UpdateBgm()
    {
        var dt = Host.Time.DeltaTime;
        foreach (var ch in _BgmData)
        {
            // Channel entries are null until OnCreate fills them, and a channel has no source
            // before its first music.
            if (ch?.Source is null) continue;
            float factor;
            switch (ch.VolFade)
            {
                case VolumeFade.Out:
                    ch.FadeTimer += dt;
                    if (ch.FadeTimer >= ch.FadeTimerMax)
                    {
                        ch.FadeTimer = ch.FadeTimerMax;
                        ch.VolFade = VolumeFade.None;
                        ch.Source.Stop();
                    }
                    // For a 2 second fade-out, 0.5 seconds in, Ratio is 0.25 and the curve is read
                    // at 0.75, which the default linear curve returns as 0.75.
                    factor = _BgmCurve.Evaluate(1f - Ratio(ch)) * _DefaultBgmVolume;
                    break;
                case VolumeFade.In:
                    ch.FadeTimer += dt;
                    if (ch.FadeTimer >= ch.FadeTimerMax)
                    {
                        ch.FadeTimer = ch.FadeTimerMax;
                        ch.VolFade = VolumeFade.None;
                    }
                    factor = _BgmCurve.Evaluate(Ratio(ch)) * _DefaultBgmVolume;
                    break;
                default:
                    // A paused source also counts as not playing, so its volume is 0 until the
                    // first update after it resumes.
                    factor = ch.Source.IsPlaying ? _DefaultBgmVolume : 0f;
                    break;
            }
            // Applied every frame, so a changed music setting is heard at the next update without
            // restarting anything.
            ch.Source.Volume = factor * _BgmConfigVolume;
        }
    }

    /// <summary>
    /// A length of 0 or less counts as a finished fade, which avoids dividing by zero.
    /// </summary>
    private static float Ratio(BgmData ch) => ch.FadeTimerMax <= 0f ? 1f : ch.FadeTimer / ch.FadeTimerMax;

    protected virtual void UpdateSe() { }

    // ------------------------------------------------------------------ effects

    /// <summary>Plays effect <paramref name="type"/> on its first idle source and returns that source's index, or -1.</summary>
    public int PlaySe(int type)
    {
        if (type == InvalidId || _IsDisableSe) return -1;
        if (type < 0 || type >= _Se.Count) return -1;
        var list = _Se[type];
        for (int i = 0; i < list.Count; i++)
        {
            // Busy sources are never cut off. With Num = 2, a third overlapping call finds none
            // idle and returns -1, so that sound is dropped.
            if (list[i].IsPlaying) continue;
            list[i].Play();
            return i;
        }
        return -1;
    }

    public void StopSe(int type, int index)
    {
        if (index < 0 || _IsDisableSe || type == InvalidId) return;
        if (type < 0 || type >= _Se.Count || index >= _Se[type].Count) return;
        _Se[type][index].Stop();
    }

    /// <summary>
    /// Does not look at the effects setting, so an effect started before the switch-off still
    /// reports as playing.
    /// </summary>
    public bool IsPlayingSe(int type, int index)
    {
        if (index < 0 || type < 0 || type >= _Se.Count || index >= _Se[type].Count) return false;
        return _Se[type][index].IsPlaying;
    }

    public void SetSoundSetting(bool enableSe, bool enableBgm)
    {
        _IsDisableSe = !enableSe;
        _IsDisableBgm = !enableBgm;
        // Music is muted through its volume rather than stopped, so switching it back on finds it
        // further along, not at its start.
        _BgmConfigVolume = enableBgm ? 1f : 0f;
    }

    /// <summary>The sources of one music id (tests and the window's mixer read them).</summary>
    public IReadOnlyList<ISoundSource> BgmSources(int id) => id >= 0 && id < _Bgm.Count ? _Bgm[id] : Array.Empty<ISoundSource>();
    public IReadOnlyList<ISoundSource> SeSources(int type) => type >= 0 && type < _Se.Count ? _Se[type] : Array.Empty<ISoundSource>();
}
