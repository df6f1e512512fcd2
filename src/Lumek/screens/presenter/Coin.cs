using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using R3;

namespace LumekGame.App.Presenter;

/// <summary>
/// The HUD coin counter, shared by the screens that show coins: each such screen counts as one user while it is open,
/// and the counter shows in the place of the screen's "Coin" placeholder. It watches the saved coins and counts up
/// to every rise, after the delay a granting screen asked for.
/// </summary>
public partial class Coin : Component
{
    public const float CountUpSec = 0.5f;
    public const float PulseScale = 1.2f;

    public Node? _Icon;
    public Text? _Text;

    // The value the next show counts up from; kept across scene loads (once per host).
    private sealed class Carried
    {
        public int? PrevCoin;
    }

    private static int? _PrevCoin
    {
        get => HostState.Of<Carried>().PrevCoin;
        set => HostState.Of<Carried>().PrevCoin = value;
    }

    private readonly ReactiveProperty<bool> _ShowStream = new(false);
    private float _Delay;
    private int _ShowCoint;

    private bool _wired;
    private int valueTarget, valueCurrent, old;
    private float scale = 1f;
    private ValueTween<float>? _countUp;
    private int _lastRead;

    /// <summary>Screens currently using the counter; never below 0, so an extra hide cannot hide it for the next user.</summary>
    public int Users => _ShowCoint;

    /// <summary>Whether the counter is shown.</summary>
    public bool IsVisible => _ShowStream.Value;

    public bool _IsShow => _ShowStream.Value;

    /// <summary>World position of the icon, where burst coins fly to.</summary>
    public Vector3 IconPos => (_Icon ?? Node).Position;

    /// <summary>The value on the label.</summary>
    public int Displayed => valueCurrent;

    /// <summary>The pending wait before the next count-up.</summary>
    public float Delay => _Delay;

    private static int Saved => Math.Max(0, SaveManager.Instance?.Game.Coin ?? 0);

    protected override void OnCreate()
    {
        _ShowStream.AddTo(this);
        SetChildren(false);
    }

    protected override void OnStart() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        valueTarget = valueCurrent = old = Saved;
        _lastRead = valueCurrent;
        scale = 1f;
        if (_PrevCoin is { } prev) SetLabel(prev);
        else
        {
            _PrevCoin = valueCurrent;
            SetLabel(valueCurrent);
        }

        // The pulse: the icon jumps on every frame the shown value rises and shrinks back within 0.2 s.
        this.UpdateAsObservable().Subscribe(_ =>
        {
            if (_ShowStream.Value)
            {
                if (valueCurrent > old) scale = PulseScale;
                old = valueCurrent;
            }
            if (scale > 1f && _Icon is not null)
            {
                scale = Math.Max(scale - Host.Time.DeltaTime, 1f);
                _Icon.LocalScale = new Vector3(scale);
            }
        }).AddTo(this);

        // The coin watch: the save is the truth; the counter only follows it.
        this.UpdateAsObservable().Subscribe(_ =>
        {
            var now = Saved;
            if (now == _lastRead) return;
            _lastRead = now;
            if (_ShowStream.Value)
            {
                ApplyUI(now);
                _PrevCoin = now;
            }
            else _PrevCoin = valueCurrent;
        }).AddTo(this);

        // The show watch: coins granted while hidden, or in the previous scene, count up when shown again.
        _ShowStream.Where(shown => shown).Subscribe(_ =>
        {
            var now = Saved;
            if (_PrevCoin == now) return;
            valueCurrent = Math.Max(0, _PrevCoin ?? now);
            _PrevCoin = now;
            ApplyUI(now);
        }).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        _countUp?.Kill();
        _countUp = null;
    }

    // A count-up sets the label every frame: the number is written as the format "{0}" wrote it, without its
    // argument array and box, and only when it is not the one shown.
    private void SetLabel(int value)
    {
        if (_Text is null) return;
        value = Math.Max(0, value);
        if (_label is not null && ReferenceEquals(_Text.Value, _label) && _labelValue == value) return;
        _label = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _labelValue = value;
        _Text.Value = _label;
    }

    private string? _label;
    private int _labelValue;

    /// <summary>Counts the label up to <paramref name="x"/>; a fall or a rise of 1 shows at once.</summary>
    private void ApplyUI(int x)
    {
        x = Math.Max(0, x);
        if (_countUp is { IsActive: true } running) running.Kill(complete: true);
        _countUp = null;
        var from = valueCurrent;
        valueTarget = x;
        if (from >= x || x - from <= 1)
        {
            valueCurrent = x;
            SetLabel(x);
            return;
        }
        var tween = TweenRunner.Of(Host).Float(from, x, CountUpSec, v =>
        {
            valueCurrent = (int)MathF.Ceiling(v);
            SetLabel(valueCurrent);
        });
        tween.SetDelay(_Delay).SetLink(this).OnComplete(() =>
        {
            valueCurrent = valueTarget;
            SetLabel(valueCurrent);
            _Delay = 0f;
            if (ReferenceEquals(_countUp, tween)) _countUp = null;
        });
        _countUp = tween;
    }

    private void SetChildren(bool on)
    {
        foreach (var child in Node.Children) child.SetActive(on);
    }

    // ------------------------------------------------------------------ static entry points

    /// <summary>The counter for a placeholder: the first under the placeholder's root, inactive ones included, else the tagged one of the topmost scene.</summary>
    public static Coin? Find(Node? rect)
    {
        if (rect is not null && rect.Root.GetComponentInChildren<Coin>(includeInactive: true) is { } near) return near;
        var host = rect?.Host ?? GameHost.CurrentOrNull;
        var tagged = host is null ? null : FindTagged(host);
        return tagged?.GetComponent<Coin>();
    }

    /// <summary>
    /// The tagged counter of the topmost scene that has one: with the gallery loaded over the play scene or the menu,
    /// each has its own counter, and the one on top is the one in sight.
    /// </summary>
    private static Node? FindTagged(GameHost host)
    {
        var scenes = host.LoadedScenes;
        var stack = App.Scene.SceneManager.Instance?.SceneList;
        // The scene stack's order first (its last entry is on top), then the scenes it does not list, last loaded first.
        if (stack is not null)
            for (int i = stack.Count - 1; i >= 0; i--)
                foreach (var s in scenes)
                    if (s.Name == stack[i] && Tagged(s) is { } n) return n;
        for (int i = scenes.Count - 1; i >= 0; i--)
            if (Tagged(scenes[i]) is { } n) return n;
        return null;
    }

    // The counter is often hidden, so look at inactive nodes too.
    private static Node? Tagged(Engine.Scene scene)
    {
        foreach (var r in scene.Roots)
            foreach (var n in r.SelfAndDescendants())
                if (n.Tag == Tag.Hud.Coin) return n;
        return null;
    }

    /// <summary>One more user: the counter shows in the placeholder's place.</summary>
    public static void Show(Node? rect) => SetActive(true, rect);

    /// <summary>One user fewer: the counter hides (and takes the placeholder's place) only when no user is left.</summary>
    public static void Hide(Node? rect) => SetActive(false, rect);

    public static void SetActive(bool active, Node? rect)
    {
        var c = Find(rect);
        if (c is null) return;
        if (active) c._ShowCoint++;
        else
        {
            // Clamped at 0: an unmatched hide must not make the next screen's show leave the counter hidden.
            c._ShowCoint = Math.Max(0, c._ShowCoint - 1);
            if (c._ShowCoint > 0) return;
        }
        if (active && !c.Node.ActiveSelf) c.Node.SetActive(true);
        c._ShowStream.Value = active;
        c.SetChildren(active);
        if (rect is not null) c.TakePlace(rect);
    }

    public static void Show(Engine.UI.RectTransform? rect) => Show(rect?.Node);

    /// <summary>The counter as the screen base reaches it (registered with the host by the game's wiring).</summary>
    public sealed class Counter : LumekGame.Core.ICoinCounter
    {
        public void Show(Node? placeholder) => Coin.Show(placeholder);
        public void Hide(Node? placeholder) => Coin.Hide(placeholder);
    }

    public static void Hide(Engine.UI.RectTransform? rect) => Hide(rect?.Node);

    /// <summary>The tagged counter of the topmost scene waits this long before its next count-up.</summary>
    public static void SetDelay(float seconds)
    {
        var host = GameHost.CurrentOrNull;
        if (host is null || FindTagged(host)?.GetComponent<Coin>() is not { } c) return;
        c._Delay = Math.Max(0f, seconds);
    }

    /// <summary>Copies the placeholder's rectangle onto the counter.</summary>
    protected virtual void TakePlace(Node rect) => LumekGame.Core.ScreenToolkit.CopyRect(rect, Node);
}
