/*
 * Keeps an edited string and a caret index, and shows them through a separate label and a thin
 * image made on demand. While the field has focus, Update turns the frame's typed characters and
 * keys into edits; LateUpdate advances the blink and places the caret again. Text set from code
 * and typed text both pass through Filter, and the caret index must stay within the text because
 * inserting and slicing rely on it. Focus follows the event system's selection: selecting starts
 * an edit and deselecting ends it.
 */
using System.Numerics;
using R3;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A single-line text entry: tap to focus, type (from <see cref="InputState.TypedChars"/>), Backspace and Delete,
/// Left, Right, Home and End move the caret, Enter ends the edit. No IME: what the window host passes as typed
/// characters is inserted as it is.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    /// <summary>
    /// Index of the character the caret stands before, from 0 to _text.Length; code that shortens
    /// the text must pull it back too.
    /// </summary>
    private int _caret;
    private bool _focused;
    private float _blink;
    private Image? _caretImage;
    private readonly Subject<string> _changed = new();
    private readonly Subject<string> _endEdit = new();

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Zero or less means no limit, since Filter cuts only when this is above 0.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);
    public float CaretWidth { get; set; } = 3f;

    public string Value
    {
        get => _text;
        set
        {
            // Null counts as empty. A filtered text equal to the present one raises no event, so a
            // handler that writes the same value back does not loop.
            var v = Filter(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            _changed.OnNext(_text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Filter(value ?? ""); _caret = Math.Min(_caret, _text.Length); Refresh(); }

    public bool IsFocused => _focused;
    public int CaretPosition => _caret;

    public Observable<string> OnValueChangedAsObservable() => _changed;
    /// <summary>Fires when the edit ends (Enter, or focus lost) with the final text.</summary>
    public Observable<string> OnEndEditAsObservable() => _endEdit;

    /// <summary>
    /// Drops unwanted characters instead of rejecting the string, then cuts the rest to the limit.
    /// The minus sign is judged by its index in the input, so as an integer "-1-2" gives "-12".
    /// </summary>
    private string Filter(string s)
    {
        IEnumerable<char> chars = ContentType switch
        {
            InputContentType.IntegerNumber => s.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)),
            InputContentType.Alphanumeric => s.Where(char.IsAsciiLetterOrDigit),
            _ => s.Where(c => !char.IsControl(c)),
        };
        var r = new string(chars.ToArray());
        if (CharacterLimit > 0 && r.Length > CharacterLimit) r = r[..CharacterLimit];
        return r;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Set before SetSelected, so that an OnSelect raised by the selection finds the field
        // focused and does not activate it again.
        _focused = true;
        _caret = _text.Length;
        _blink = 0;
        EventSystem.Get(Host).SetSelected(Node);
        Refresh();
    }

    public void DeactivateInputField()
    {
        // This guard gives one end event per edit, though Enter, deselection and a lost
        // interactable state can each lead here.
        if (!_focused) return;
        _focused = false;
        Refresh();
        _endEdit.OnNext(_text);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public override void OnSelect(PointerEventData? e) { if (!_focused) ActivateInputField(); }
    public override void OnDeselect(PointerEventData? e) => DeactivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) { _focused = false; _endEdit.OnNext(_text); }
        if (_caretImage is not null) _caretImage.Enabled = false;
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = Host.Input;
        bool changed = false;
        foreach (var c in input.TypedChars)
        {
            if (char.IsControl(c)) continue;
            var candidate = _text.Insert(_caret, c.ToString());
            var filtered = Filter(candidate);
            // A key is accepted only if Filter removes nothing from the whole candidate. With the
            // integer "-5" and the caret at 0, typing 3 gives "3-5", which would lose its minus
            // sign, so the key is refused.
            if (filtered.Length == candidate.Length) { _text = filtered; _caret++; changed = true; }
        }
        if (input.GetKeyDown(Key.Backspace) && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; changed = true; }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
        // Moving the caret does not set changed: the text is the same, and LateUpdate places the
        // caret anew.
        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        // One event covers the frame's edits, and it comes before the end event if Enter was
        // pressed too.
        if (changed) { _blink = 0; Refresh(); _changed.OnNext(_text); }
        if (input.GetKeyDown(Key.Enter)) { EventSystem.Get(Host).SetSelected(null); DeactivateInputField(); }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        _blink += Host.Time.UnscaledDeltaTime;
        PlaceCaret();
    }

    private void Refresh()
    {
        if (TextComponent is not null) TextComponent.Value = _text;
        if (Placeholder is not null && Placeholder.IsAttached) Placeholder.Enabled = _text.Length == 0 && !_focused;
        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (TextComponent is null || !TextComponent.IsAttached) return;
        if (_caretImage is null)
        {
            if (!_focused) return;
            _caretImage = Ui.AddImage(TextComponent.Node, "Caret", CaretColor);
            _caretImage.RaycastTarget = false;
            Ui.Rect(_caretImage).Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        }
        // A one-second cycle, lit for the first 0.55 s; setting _blink to 0 on focus and on edits
        // therefore shows the caret at once.
        bool visible = _focused && (_blink % 1f) < 0.55f;
        _caretImage.Enabled = visible;
        if (!_focused) return;
        var t = TextComponent;
        var m = t.ResolvedFont.Metrics;
        var r = t.RectTransform.Rect;
        float size = t.EffectiveFontSize;
        float lineW = TextLayout.MeasureLine(m, _text, size);
        float before = TextLayout.MeasureLine(m, _text[.._caret], size);
        // The alignment fraction shares out the spare width, then the width of the text before the
        // caret is added. In a 200-wide label, an 80-wide line at fraction 0.5 starts 60 from the
        // left edge.
        float x = r.XMin + (r.Width - lineW) * t.Alignment.Horizontal() + before;
        float h = size * 1.2f;
        float y = r.YMin + (r.Height - h) * t.Alignment.Vertical();
        // The caret is a child of the text: place it in the text's local space (pivot at the bottom-left).
        var crt = _caretImage.RectTransform;
        crt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x - r.XMin - CaretWidth / 2, y - r.YMin), new Vector2(CaretWidth, h));
        _caretImage.Color = CaretColor;
    }

    protected internal override void OnDestroyed()
    {
        _changed.OnCompleted();
        _endEdit.OnCompleted();
    }
}
