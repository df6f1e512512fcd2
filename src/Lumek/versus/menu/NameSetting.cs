using Engine;
using Engine.UI;
using LumekGame.App.Manager;
using LumekGame.Core;
using R3;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>
/// The versus name entry: it shows the saved name (masked when the filter refuses it); deciding a non-empty name
/// saves it at once, unless the filter refuses it, which a toast says and nothing is saved.
/// </summary>
public class NameSetting : UIBase
{
    public const string RefusedToast = "无法使用该名字，请重新命名";

    public InputField? _Input;
    public Button? _BtnDecide;

    private static string? Saved => SaveManager.Instance?.Game.Multiple.Name;

    protected override void OnStart()
    {
        if (_Input is { } input)
        {
            input.SetTextWithoutNotify(Saved ?? "");
            input.OnEndEditAsObservable().Subscribe(text => { if (_BtnDecide is { } b) b.Interactable = !string.IsNullOrEmpty(text); }).AddTo(this);
        }
        if (_BtnDecide is { } d)
        {
            d.Interactable = true;
            d.OnClickAsObservable().Where(_ => IsShow && !IsTransition).Subscribe(_ => OnDecide()).AddTo(this);
        }
        OnPreOpen().Subscribe(_ =>
        {
            Log.Info($"versus name: {Saved}");
            _Input?.SetTextWithoutNotify(ForbiddenWords.CheckedName(Saved));
            if (_BtnDecide is { } b) b.Interactable = true;
        }).AddTo(this);
    }

    /// <summary>Logs each change of the input (for the designer's event wiring).</summary>
    public void OnInputYzmChange(string text) => Log.Info("<<<" + text);

    public override void OnDecide()
    {
        var text = _Input?.Value ?? "";
        if (text.Length > 0)
        {
            if (ForbiddenWords.isForbidden(text))
            {
                Log.Info("输入了敏感词：" + text);
                Tesk.ToolManager.Instance?.ShowToast(RefusedToast);
            }
            else if (SaveManager.Instance is { } save)
            {
                save.Game.Multiple.Name = text;
                save.Save();
            }
        }
        base.OnDecide();
    }
}
