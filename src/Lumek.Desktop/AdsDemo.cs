using System.Numerics;
using Engine;
using Engine.UI;
using R3;
using Tesk.Desktop;

namespace Lumek.Desktop;

/// <summary>
/// The simulated ads in the window (--demo ads): a rewarded video opens by itself after half a second over a banner;
/// the buttons open another video, an interstitial, the banner and the "load_msg" box. Every callback the caller
/// receives is listed on screen and in the log, so watching a video to its end and closing it early can be compared.
/// </summary>
internal sealed class AdsDemo : Component
{
    private Text _status = null!;
    private readonly List<string> _lines = new();
    private bool _autoOpened;

    public static void Build(GameHost host)
    {
        host.SetActiveScene(host.CreateScene("AdsDemo", 0));
        // The shipped settings give this video 4 s and an ecpm of 25.
        DesktopSdkSimulator.Install(host);

        var canvas = Ui.CreateCanvas(host, "AdsDemo");
        Ui.AddImage(canvas.Node, "Backdrop", new Color(0.16f, 0.2f, 0.28f)).Rect().Stretch();
        Ui.AddText(canvas.Node, "Title", "Ads on the desktop SDK", 40, Color.White).Rect().Place(new Vector2(0.5f, 0.93f), Vector2.Zero, new Vector2(600, 70));
        var status = Ui.AddText(canvas.Node, "Callbacks", "", 28, new Color(0.9f, 0.95f, 1f), TextAnchor.UpperLeft);
        status.Rect().Place(new Vector2(0.5f, 0.83f), Vector2.Zero, new Vector2(560, 300), new Vector2(0.5f, 1));

        var demo = host.CreateNode("AdsDemo").AddComponent<AdsDemo>();
        demo._status = status;
        demo.AddButton(canvas.Node, "Rewarded video", 0.50f, () => demo.Video());
        demo.AddButton(canvas.Node, "Interstitial", 0.42f, () => AD.OpenPlaque(AdNames.Plaque_LevelWin,
            () => demo.Say("plaque: onPlayed"), () => demo.Say("plaque: onFailed"), () => demo.Say("plaque: onNotReady"), () => demo.Say("plaque: onCompleted")));
        demo.AddButton(canvas.Node, "Banner on / off", 0.34f, () => { if (AD.isBannerShowing) AD.CloseBanner(); else AD.OpenBanner(); });
        demo.AddButton(canvas.Node, "Native box on / off", 0.26f, () => { if (AD.isLoadMsgOpened) AD.CloseLoadMsg(); else AD.OpenLoadMsg(0.5f, false); });
    }

    private void AddButton(Node parent, string label, float y, Action click)
    {
        var b = Ui.AddButton(parent, label, label, new Color(0.25f, 0.55f, 0.9f), 12, 30);
        b.Rect().Place(new Vector2(0.5f, y), Vector2.Zero, new Vector2(420, 70));
        b.OnClickAsObservable().Subscribe(_ => click()).AddTo(this);
    }

    private void Video()
    {
        Say("video: opened " + AdNames.Video_LevelWin);
        AD.OpenVideo(AdNames.Video_LevelWin,
            () => Say($"video: onPlayed (ecpm {AD.ecpm})"), () => Say("video: onFailed"), () => Say("video: onNotReady"), () => Say("video: onCompleted"));
    }

    private void Say(string line)
    {
        Log.Info("ads demo: " + line);
        _lines.Add(line);
        if (_lines.Count > 8) _lines.RemoveAt(0);
        _status.Value = string.Join("\n", _lines);
    }

    protected override void Update()
    {
        if (_autoOpened || Host.Time.UnscaledSeconds < 0.5) return;
        _autoOpened = true;
        AD.OpenBanner();
        Video();
    }
}
