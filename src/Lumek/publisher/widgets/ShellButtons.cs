using Engine;
using Engine.UI;
using R3;

namespace Vosk
{
    /// <summary>Opens the SDK's more-games page; on a device it removes itself when the SDK has no such page.</summary>
    public sealed class BtnMoreGame : Component
    {
        protected override void OnCreate()
        {
            var button = Node.GetComponent<Button>();
            button?.OnClickAsObservable().Subscribe(_ => Tesk.PayManager.Instance?.OpenMoreGame()).AddTo(this);
            if (Platform.IsEditor) return;
            bool show;
            try { show = Tesk.PayManager.Instance?.IsMoreGameBtn() ?? false; }
            catch (InvalidOperationException) { show = false; }
            if (!show) EngineObject.Destroy(Node);
        }
    }

    /// <summary>The one persistent exit canvas; a later one destroys itself.</summary>
    public sealed class ExitCanvas : SingletonHarrowBehaviour<ExitCanvas> { }

    /// <summary>The shell's sound player: an effect source and a looping music source on its own object.</summary>
    public sealed class SoundManager : SingletonHarrowBehaviour<SoundManager>
    {
        public Engine.Audio.AudioSource? audioSrc, musicSrc;

        protected override void OnInstanceCreated()
        {
            audioSrc ??= Node.AddComponent<Engine.Audio.AudioSource>();
            musicSrc ??= Node.AddComponent<Engine.Audio.AudioSource>();
        }

        public void PlayShotSound(Engine.Audio.AudioClip? clip)
        {
            if (audioSrc is null || clip is null) return;
            audioSrc.Loop = false;
            audioSrc.Clip = clip;
            audioSrc.Play();
        }

        public void PlayMusic(Engine.Audio.AudioClip? clip)
        {
            if (musicSrc is null || clip is null) return;
            musicSrc.Loop = true;
            musicSrc.Clip = clip;
            musicSrc.Play();
        }
    }
}

/// <summary>
/// A hidden switch: the channel's <c>yx_tap</c> quick taps (at most 0.5 s apart) open the SDK's marketing debug dialog,
/// on Android only. Hidden when the channel sets no count.
/// </summary>
public sealed class BtnYingXiao : Component
{
    public int RequiredTapCount = 10;
    private int _tapCount;
    private float _lastTap = -10;
    private Button? _button;

    public int TapCount => _tapCount;

    private Button? Btn => _button ??= Node.GetComponent<Button>();

    protected override void OnStart()
    {
        Btn?.OnClickAsObservable().Subscribe(_ => Tap()).AddTo(this);
        var count = Vosk.GameConfigs.channelConfig.yx_tap;
        if (Btn is not null) Btn.Node.SetActive(count > 0);
        RequiredTapCount = count;
    }

    /// <summary>One tap of the button.</summary>
    public void Tap()
    {
        float now = Time.UnscaledTime;
        if (now - _lastTap > 0.5f) _tapCount = 1;
        else _tapCount++;
        _lastTap = now;
        Log.Debug(string.Format("点击{0}次", _tapCount));
        if (_tapCount < RequiredTapCount) return;
        Log.Debug(string.Format("连续点击{0}次，需要打开营销模块", _tapCount));
        if (Vosk.Platform.IsAndroid)
        {
            Log.Debug(string.Format("连续点击{0}次，Android调用营销模块", _tapCount));
            Tesk.CoreManager.Instance?.ShowYXDebugDialog();
        }
        _tapCount = 0;
    }
}

/// <summary>The channel's cross-promotion button: shown when the channel asks for it and the SDK's audit switch is off.</summary>
public sealed class MyHutuiOppo : Component
{
    public Button? btn;

    protected override void OnCreate()
    {
        btn ??= Node.GetComponent<Button>();
        btn?.OnClickAsObservable().Subscribe(_ =>
        {
            if (Vosk.Platform.IsAndroid) Tesk.AndroidBridge.Instance.CallActivityFun("OpenOppoHutui");
        }).AddTo(this);
        bool audit;
        try { audit = Tesk.CoreManager.Instance?.GetAuditSwitch() ?? true; }
        catch (InvalidOperationException) { audit = true; }
        bool visible = Vosk.GameConfigs.channelConfig.oppoHutui && !audit;
        Log.Info("MyHutuiOppo  SetVisible " + (visible ? "True" : "False"));
        btn?.Node.SetActive(visible);
    }
}
