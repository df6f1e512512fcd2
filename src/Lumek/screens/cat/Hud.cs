using Engine;
using Engine.Content;
using Engine.UI;
using LumekGame.App.Game;
using LumekGame.App.Manager;
using LumekGame.App.Scene;
using R3;

namespace LumekGame.App.Presenter.Cat;

/// <summary>
/// The HUD of a Cat stage: retry, home (back to the Cat select of the mode menu) and one icon per cat, grey until
/// that many cats are home. It hides itself in any other mode.
/// </summary>
public class Hud : Component
{
    public Button? _BtnRetry, _BtnHome;
    public Node? _Icons;
    /// <summary>One cat's icon: an image whose name holds "Off" and one whose name holds "On".</summary>
    public Template? _BlueprintIcon;

    private readonly List<Node> _made = new();

    public IReadOnlyList<Node> Icons => _made;

    protected override void OnStart()
    {
        var group = Node.GetComponent<CanvasGroup>();
        var gc = GameController.Instance;
        if (gc is null || gc.Mode != GameMode.Cat)
        {
            Node.SetActive(false);
            return;
        }

        gc.OnStatusObservable().Subscribe(s =>
        {
            _BtnRetry?.Node.SetActive(s != GameStatus.Top);
            _BtnHome?.Node.SetActive(s != GameStatus.Top);
            if (group is not null) group.Interactable = s == GameStatus.Play;
        }).AddTo(this);

        gc.OnStatusObservable().Where(s => s == GameStatus.Complete).Take(1).Subscribe(_ =>
        {
            foreach (var b in new[] { _BtnRetry, _BtnHome })
            {
                if (b is null) continue;
                b.Enabled = false;
                AnimationUtil.ActionTrigger(b.Node);
            }
            Host.Timers.After(1f, () => { if (group is not null && this.IsAlive()) group.Alpha = 0f; }).AddTo(this);
        }).AddTo(this);

        _BtnRetry?.OnClickAsObservable().Take(1).Subscribe(_ => StageActions.Reload()).AddTo(this);
        _BtnHome?.OnClickAsObservable().Take(1).Subscribe(_ =>
        {
            StageActions.Back();
            void ToMenu() => SceneManager.Instance?.Change("Menu", true, GameMode.Cat);
            if (UIManager.Instance is { } ui) ui.ShowQueue(ToMenu);
            else ToMenu();
        }).AddTo(this);

        if (_BlueprintIcon is not null && _Icons is not null)
            for (int i = 0; i < gc.CatsNum; i++) _made.Add(_BlueprintIcon.Instantiate(_Icons));

        gc.OnCatsGauge().Subscribe(n =>
        {
            for (int i = 0; i < Math.Min(n, _made.Count); i++)
            {
                First(_made[i], "Off")?.SetActive(false);
                First(_made[i], "On")?.SetActive(true);
            }
        }).AddTo(this);
    }

    /// <summary>The first node under <paramref name="icon"/> (inactive ones included) whose name holds <paramref name="part"/>.</summary>
    private static Node? First(Node icon, string part)
    {
        foreach (var img in icon.GetComponentsInChildren<Image>(includeInactive: true))
            if (img.Node != icon && img.Node.Name.Contains(part, StringComparison.Ordinal)) return img.Node;
        return null;
    }
}
