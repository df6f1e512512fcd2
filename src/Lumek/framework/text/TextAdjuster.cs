using Engine;
using Engine.UI;

namespace LumekGame.Core;

/// <summary>
/// Fits its rectangle to its text's preferred size whenever the content changes, and, with a width limit, shrinks the
/// font one step at a time until the text is narrower than the limit.
/// </summary>
public class TextAdjuster : Component
{
    public bool _IsLimitWidth;
    public float _LimitWidth;

    private RectTransform? _rect;
    private Text? _text;
    private float _baseSize;
    private string _fitted = "";
    private string _shrunk = "";
    private bool _pending;

    protected override void OnStart()
    {
        _rect = RectTransform.Of(Node);
        _text = Node.GetComponent<Text>();
        if (_text is null) return;
        _baseSize = _text.FontSize;
        // The content present at the start counts as handled; shrinking begins with its first change.
        _shrunk = _text.Value;
        _pending = true;
    }

    protected override void Update()
    {
        if (_text is null || !_IsLimitWidth || _text.Value == _shrunk) return;
        _shrunk = _text.Value;
        _pending = true;
        _text.FontSize = _baseSize;
        for (var size = _baseSize - 1; size >= 0 && _text.PreferredWidth >= _LimitWidth; size--)
            _text.FontSize = size;
    }

    protected override void LateUpdate()
    {
        if (_text is null || _rect is null) return;
        if (!_pending && _text.Value == _fitted) return;
        _pending = false;
        _fitted = _text.Value;
        _rect.SizeDelta = new System.Numerics.Vector2(_text.PreferredWidth, _text.PreferredHeight);
    }
}
