using System.Numerics;
using Engine;
using Engine.Rendering;
using LumekGame.Data;

namespace LumekGame.App.Presenter;

/// <summary>
/// An icon maker: renders one skin model once, on the GPU, into a new texture (256 x 256 by default) and hands it
/// over. The maker's camera and placeholder (direct children of its node) give the shot; the model and a camera with
/// the same settings are put in a studio of their own far from every stage, so the maker may sit anywhere, under a
/// canvas too. Requests made while one renders wait their turn.
/// </summary>
/// <remarks>The caller owns the textures it is given (dispose them when no longer shown).</remarks>
public class AvatarIcon : Component
{
    /// <summary>Where studios stand: far below every stage and every scene camera's view.</summary>
    public static readonly Vector3 StudioOrigin = new(0, -4000, 0);
    public const float StudioSpacing = 40f;

    public Camera? _Camera;
    public Node? _SrcAvatar;
    /// <summary>The animator controller of the icon poses (float "Blend": 0 the player's, 1 the rival's).</summary>
    public string _AnimationController = "Anim/AvatarIcon";
    public Vector2 _Size = new(256, 256);
    /// <summary>The maker's canvas scaler, if any, gets this times the width as its scale factor while rendering.</summary>
    public float _ScaleFactorRate = 0.01f;

    private sealed class Request
    {
        public required Func<Node?> Make;
        public bool Is2P;
        public Action<Texture>? Done;
    }

    // Studios of the makers of one host, so two makers rendering at once never see each other's model.
    private sealed class Studios
    {
        public int Next;
    }

    private readonly Queue<Request> _waiting = new();
    private Node? _studio;
    private Camera? _studioCamera;
    private Node? _Avatar;
    private bool _busy;
    private int _slot = -1;

    /// <summary>The model being rendered; null between requests.</summary>
    public Node? Avatar => _Avatar;
    public bool IsBusy => _busy;
    public int Waiting => _waiting.Count;

    /// <summary>Renders <paramref name="model"/> (a detached copy, which the maker destroys after) and calls <paramref name="done"/> once with the texture.</summary>
    public void Create(Node? model, bool is2p, Action<Texture>? done) => Create(() => model, is2p, done);

    /// <summary>Renders the model of a catalogue row.</summary>
    public void Create(DataAvatar.SkinData row, bool is2p, Action<Texture>? done) => Create(() => SkinModel.Make(row), is2p, done);

    private void Create(Func<Node?> make, bool is2p, Action<Texture>? done)
    {
        _waiting.Enqueue(new Request { Make = make, Is2P = is2p, Done = done });
        if (!_busy) Next();
    }

    private void Next()
    {
        if (!this.IsAlive() || _waiting.Count == 0)
        {
            _busy = false;
            if (this.IsAlive()) Node.SetActive(false);
            return;
        }
        _busy = true;
        var request = _waiting.Dequeue();
        Node.SetActive(true);
        _SrcAvatar?.SetActive(false);

        var model = request.Make();
        if (model is null)
        {
            Log.Error("avatar icon: no model to render; a blank icon is handed over");
            Answer(request, Blank(), null);
            return;
        }
        SkinModel.Still(model);
        var studio = Studio();
        model.SetParent(studio, keepWorldPose: false);
        model.LocalPosition = _SrcAvatar?.LocalPosition ?? Vector3.Zero;
        model.LocalRotation = _SrcAvatar?.LocalRotation ?? Quaternion.Identity;
        model.LocalScale = _SrcAvatar?.LocalScale ?? Vector3.One;
        _Avatar = model;
        var animator = SkinModel.AnimatorOf(model);
        if (animator is not null)
        {
            animator.ControllerPath = _AnimationController;
            animator.SetFloat("Blend", request.Is2P ? 1f : 0f);
        }

        // The model joins the scene at the end of this frame and takes its pose in the next; it is rendered after.
        Host.Timers.AfterFrames(2, () =>
        {
            if (!this.IsAlive()) return;
            var texture = Render();
            Host.Timers.AfterFrames(1, () => Answer(request, texture, model)).AddTo(this);
        }).AddTo(this);
    }

    private RenderTexture Render()
    {
        int w = Math.Max(1, (int)_Size.X), h = Math.Max(1, (int)_Size.Y);
        if (Node.GetComponentInParent<Engine.UI.CanvasScaler>() is { } scaler) scaler.ScaleFactor = _ScaleFactorRate * w;
        var texture = new RenderTexture(w, h, 24) { Name = "AvatarIcon" };
        var cam = _studioCamera!;
        cam.Enabled = true;
        cam.TargetTexture = texture;
        cam.Render();
        cam.TargetTexture = null;
        cam.Enabled = false;
        return texture;
    }

    private void Answer(Request request, Texture texture, Node? model)
    {
        if (model is not null)
        {
            model.SetActive(false);
            EngineObject.Destroy(model);
        }
        _Avatar = null;
        try { request.Done?.Invoke(texture); }
        catch (Exception e) { Log.Error($"avatar icon: a receiver threw: {e}"); }
        Next();
    }

    /// <summary>A clear icon of the maker's size, for a model that cannot be rendered.</summary>
    public Texture2D Blank() => new(Math.Max(1, (int)_Size.X), Math.Max(1, (int)_Size.Y)) { Name = "AvatarIcon (blank)" };

    private Node Studio()
    {
        if (_studio.IsAlive()) return _studio!;
        if (_slot < 0) _slot = HostState.Of<Studios>(Host).Next++;
        _studio = new Node(Node.Name + " Studio") { Position = StudioOrigin + new Vector3(_slot * StudioSpacing, 0, 0) };
        Host.Spawn(_studio, Node.Scene);
        var camNode = new Node("Camera");
        camNode.SetParent(_studio, keepWorldPose: false);
        var src = _Camera;
        camNode.LocalPosition = src?.Node.LocalPosition ?? new Vector3(0, 1, 3);
        camNode.LocalRotation = src?.Node.LocalRotation ?? MathUtil.Euler(0, 180, 0);
        _studioCamera = (Camera)camNode.AddComponent(new Camera
        {
            FieldOfView = src?.FieldOfView ?? 30f,
            NearClipPlane = src?.NearClipPlane ?? 0.1f,
            FarClipPlane = src?.FarClipPlane ?? 50f,
            ClearFlags = src?.ClearFlags ?? CameraClearFlags.SolidColor,
            BackgroundColor = src?.BackgroundColor ?? Color.Clear,
        });
        _studioCamera.Enabled = false;
        return _studio!;
    }

    protected override void OnCreate()
    {
        // The maker's own camera only holds the settings; the studio's renders.
        if (_Camera is not null) _Camera.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        _waiting.Clear();
        if (_studio.IsAlive()) EngineObject.Destroy(_studio!);
    }
}
