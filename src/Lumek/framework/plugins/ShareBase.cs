using System.Collections;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using R3;

namespace LumekGame.Utility;

/// <summary>
/// Shares a text, the share picture or a screenshot through the Twitter app, and saves the share picture to the
/// gallery. A started share ends when the player comes back to the game (focus regained); its callback runs then.
/// </summary>
public class ShareBase : Component
{
    public const string PathDirectory = "images";
    public const string Path = "images/share.png";
    public const int ShareImageW = 512;
    public const int ShareImageH = 512;

    /// <summary>The share picture's renderer: a child "Camera" with a camera and a child "Item" showing the picture.</summary>
    public Template? _BlueprintCanvasShareRender;

    private sealed class Shared
    {
        public bool IsInit;
        public string SharePath = "";
    }

    private static Shared S => HostState.Of<Shared>();

    /// <summary>Where the share picture (and the screenshot) is written; set by the first share component to start.</summary>
    public static string SharePath => S.SharePath;

    private Action? _CallbackShareComplete;
    private bool _IsOpenShare;

    /// <summary>Whether a started share has not ended yet.</summary>
    public bool IsOpenShare => _IsOpenShare;

    protected override void OnStart() => Prepare();

    /// <summary>
    /// Sets the share picture's path and makes its folder, once per host. The first share component to start does it
    /// if nothing did before; start-up does it ahead, so that the result screen's first opening touches no disk.
    /// </summary>
    public static void Prepare()
    {
        if (S.IsInit) return;
        S.IsInit = true;
        S.SharePath = Utility.GetPath(Path);
        try { Directory.CreateDirectory(Utility.GetPath(PathDirectory)); }
        catch (Exception e) { Log.Warn($"share: could not make the picture folder: {e.Message}"); }
    }

    public void Twitter(string msg, bool isImage, Action? cb = null)
    {
        _IsOpenShare = true;
        _CallbackShareComplete = cb;
        Plugins.ShareTwitter(msg, isImage ? SharePath : "");
    }

    public void OnCompleteShare(string activityType)
    {
        Log.Info("OnCompleteShare " + activityType);
        _IsOpenShare = false;
        var cb = _CallbackShareComplete;
        _CallbackShareComplete = null;
        cb?.Invoke();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && _IsOpenShare) OnCompleteShare("");
    }

    /// <summary>Renders <paramref name="sprite"/> through the share renderer into the 512 x 512 share picture.</summary>
    public void CreateShareImage(Sprite? sprite, Action? cb = null) => StartRoutine(ShareImage(sprite, cb));

    private IEnumerator ShareImage(Sprite? sprite, Action? cb)
    {
        if (_BlueprintCanvasShareRender is null)
        {
            Log.Error("share: no share picture renderer is set; the picture is not made");
            yield break;
        }
        var instance = _BlueprintCanvasShareRender.Instantiate(Node);
        var camera = instance.Find("Camera")?.GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("share: the share picture renderer has no \"Camera\" with a camera; the picture is not made");
            EngineObject.Destroy(instance);
            yield break;
        }
        if (instance.Find("Item")?.GetComponent<SpriteRenderer>() is { } item) item.Sprite = sprite;
        using var target = new RenderTexture(ShareImageW, ShareImageH, 24) { Name = "SharePicture" };
        camera.TargetTexture = target;
        camera.Render();
        yield return Wait.EndOfFrame;

        var pixels = target.ReadPixels();
        camera.TargetTexture = null;
        EngineObject.Destroy(instance);
        if (!Write(pixels.EncodeToPng())) yield break;
        cb?.Invoke();
    }

    /// <summary>Writes the last frame, less its bottom band (170 of 1136 rows), as the share picture; hands it over as a sprite.</summary>
    public void CreateScreenShot(Action<Sprite>? cb = null) => StartRoutine(ScreenShot(cb));

    private IEnumerator ScreenShot(Action<Sprite>? cb)
    {
        yield return Wait.EndOfFrame;
        var frame = Engine.Rendering.ScreenCapture.LastFrame(Host);
        var shot = CropBottom(frame, Core.ScreenUtility.ScalingHeight(170));
        if (!Write(shot.EncodeToPng())) yield break;
        cb?.Invoke(new Sprite(shot, pivot: new System.Numerics.Vector2(0.5f, 0.5f), name: "ScreenShot"));
    }

    /// <summary>The image less its bottom <paramref name="rows"/> rows.</summary>
    internal static Texture2D CropBottom(Texture2D image, int rows)
    {
        int w = image.Width, h = Math.Max(1, image.Height - Math.Clamp(rows, 0, image.Height - 1));
        // Texture rows run from the top; the kept part is the first h of them.
        var rgba = new byte[w * h * 4];
        Array.Copy(image.RawPixels, rgba, rgba.Length);
        return new Texture2D(w, h, rgba) { Name = "ScreenShot" };
    }

    /// <summary>Copies the share picture to "save.png" and hands the copy to the gallery.</summary>
    public void SavePicture(Action? cb = null) => StartRoutine(Save(cb));

    private IEnumerator Save(Action? cb)
    {
        var copy = Utility.GetPath("save.png");
        try { File.Copy(SharePath, copy, overwrite: true); }
        catch (Exception e)
        {
            Log.Warn($"share: could not copy the share picture: {e.Message}");
            yield break;
        }
        yield return Wait.EndOfFrame;
        Plugins.SaveImage(copy);
        cb?.Invoke();
    }

    private static bool Write(byte[] png)
    {
        try
        {
            File.WriteAllBytes(SharePath, png);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"share: could not write the share picture: {e.Message}");
            return false;
        }
    }
}

/// <summary>A share button: a click (the first per 0.1 s) shares the text table's "Share" text.</summary>
public class Share : ShareBase
{
    public const string TextId = "Share";
    public const string TextCommon = " #シェアダミー\n【DL】http://～";
    public const string Text1 = "テキストのみ #シェアダミー\n【DL】http://～";
    public const string Text2 = "画像 #シェアダミー\n【DL】http://～";
    public const string Text3 = "SS #シェアダミー\n【DL】http://～";

    public Sprite? _SpriteShare;
    public Image? _ImageSS;

    protected override void OnStart()
    {
        base.OnStart();
        if (Node.GetComponent<Button>() is not { } button) return;
        button.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.1), Host.Streams.Time)
            .Subscribe(_ => Twitter(Core.TextData.Get(TextId), false, () => { })).AddTo(this);
    }

    public void OnTwitterTextOnly() => Twitter(Text1, false, () => Log.Info("Completed OnTextOnly"));

    public void OnTwitterTextAndImage() =>
        CreateShareImage(_SpriteShare, () => Twitter(Text2, true, () => Log.Info("Completed OnTextAndImage")));

    public void OnTwitterTextAndSS() => CreateScreenShot(sprite =>
    {
        Twitter(Text3, true, () => Log.Info("Completed OnTextAndSS"));
        if (_ImageSS is not null) _ImageSS.Sprite = new UiSprite(sprite.Texture, name: sprite.Name);
    });

    public void OnSavePicture() => SavePicture(() => Log.Info("Completed OnSavePicture"));

    public void OnShareText() => Plugins.ShareText(Text1);

    public void OnShareTextAndImage() => Plugins.ShareTextAndImage(Text3, SharePath);
}
