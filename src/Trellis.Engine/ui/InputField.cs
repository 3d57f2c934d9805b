using System.Text;

namespace Trellis.Engine.UI;

/// <summary>An editable text: caret and selection with keys and pointer, clipboard copy, cut and paste, an
/// end-of-edit event, and an optional placeholder shown while empty.</summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    public enum LineType
    {
        SingleLine,
        MultiLine,
    }

    private string _text = "";
    private string _textBeforeEdit = "";
    private int _caret;
    private int _anchor;
    private double _blinkStart;
    private InputCaret? _caretGraphic;

    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public LineType Lines { get; set; } = LineType.SingleLine;

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 1.7f;

    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Raised when editing ends (focus lost, Enter on a single line, Escape) with the final text.</summary>
    public UIEvent<string> OnEndEdit { get; set; } = new();

    [NotCloned] public bool IsFocused { get; private set; }

    /// <summary>On-screen keyboard state; the desktop has none.</summary>
    public TouchKeyboard.KeyboardStatus KeyboardStatus => TouchKeyboard.IsSupported ? TouchKeyboard.Status : TouchKeyboard.KeyboardStatus.None;

    public static bool TouchScreenKeyboardSupported => TouchKeyboard.IsSupported;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public string text { get => Text; set => Text = value; }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            Blink();
        }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }

    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public (int Start, int End) SelectionRange => (Math.Min(_anchor, _caret), Math.Max(_anchor, _caret));

    public string SelectedText
    {
        get
        {
            var (s, e) = SelectionRange;
            return _text[s..e];
        }
    }

    internal bool CaretVisible
    {
        get
        {
            if (CaretBlinkRate <= 0) return true;
            var now = EngineHost.Current?.Time.Now ?? 0;
            return ((now - _blinkStart) * CaretBlinkRate) % 1 < 0.5;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (Lines == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void Start()
    {
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = false;
            var obj = new SceneObject("Caret");
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(TextComponent.Transform, false);
            rt.AnchorMin = System.Numerics.Vector2.Zero;
            rt.AnchorMax = System.Numerics.Vector2.One;
            rt.SizeDelta = System.Numerics.Vector2.Zero;
            rt.Pivot = TextComponent.RectTransform.Pivot;
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            _caretGraphic = obj.AddComponent<InputCaret>();
            _caretGraphic.Field = this;
            _caretGraphic.RaycastTarget = false;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    private void Blink() => _blinkStart = EngineHost.Current?.Time.Now ?? 0;

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.Current?.SetSelectedGameObject(SceneObject);

    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelectedGameObject(null);
        else if (IsFocused) EndEdit();
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _textBeforeEdit = _text;
        Blink();
        if (TouchKeyboard.IsSupported) TouchKeyboard.Status = TouchKeyboard.KeyboardStatus.Visible;
    }

    public void OnDeselect(BaseEventData eventData) => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        if (TouchKeyboard.IsSupported) TouchKeyboard.Status = TouchKeyboard.KeyboardStatus.Done;
        _caretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsFocused) return;
        var index = IndexAt(eventData);
        var shift = EngineHost.Current?.Input.Shift == true;
        _caret = index;
        if (!shift) _anchor = index;
        Blink();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A double click selects everything (words are not told apart in CJK text).
        if (IsFocused && eventData.ClickCount >= 2)
        {
            _anchor = 0;
            _caret = _text.Length;
        }
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsFocused) return;
        _caret = IndexAt(eventData);
        Blink();
    }

    private int IndexAt(PointerEventData eventData)
    {
        if (TextComponent == null) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(TextComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return _caret;
        return Math.Clamp(TextComponent.Generator.IndexAt(local), 0, _text.Length);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || EngineHost.Current is not { } host) return;
        var input = host.Input;
        var ctrl = input.Control;
        var shift = input.Shift;
        if (input.WasKeyPressed(Key.Escape))
        {
            SetText(_textBeforeEdit, true);
            DeactivateInputField();
            return;
        }
        if (input.WasKeyPressed(Key.Enter))
        {
            if (Lines == LineType.SingleLine)
            {
                DeactivateInputField();
                return;
            }
            Insert("\n");
        }
        if (ctrl && input.WasKeyPressed(Key.A)) { _anchor = 0; _caret = _text.Length; }
        if (ctrl && input.WasKeyPressed(Key.C) && _anchor != _caret) App.Clipboard = SelectedText;
        if (ctrl && input.WasKeyPressed(Key.X) && _anchor != _caret)
        {
            App.Clipboard = SelectedText;
            Insert("");
        }
        if (ctrl && input.WasKeyPressed(Key.V)) Insert(App.Clipboard);
        if (input.WasKeyPressed(Key.Backspace))
        {
            if (_anchor != _caret) Insert("");
            else if (_caret > 0)
            {
                var from = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                _anchor = from;
                Insert("");
            }
        }
        if (input.WasKeyPressed(Key.Delete))
        {
            if (_anchor != _caret) Insert("");
            else if (_caret < _text.Length)
            {
                _anchor = _caret + (char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1);
                Insert("");
            }
        }
        if (input.WasKeyPressed(Key.Left)) Move(_anchor != _caret && !shift ? SelectionRange.Start : Step(-1), shift);
        if (input.WasKeyPressed(Key.Right)) Move(_anchor != _caret && !shift ? SelectionRange.End : Step(1), shift);
        if (input.WasKeyPressed(Key.Home)) Move(0, shift);
        if (input.WasKeyPressed(Key.End)) Move(_text.Length, shift);
        var typed = input.TextInput;
        if (!ctrl && typed.Length > 0)
        {
            var sb = new StringBuilder(typed.Length);
            foreach (var c in typed)
                if (!char.IsControl(c) || (c == '\n' && Lines == LineType.MultiLine)) sb.Append(c);
            if (sb.Length > 0) Insert(sb.ToString());
        }
        _caretGraphic?.SetVerticesDirty();
    }

    private int Step(int direction)
    {
        var i = _caret + direction;
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) i += direction;
        return Math.Clamp(i, 0, _text.Length);
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Blink();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="value"/>, within the limit.</summary>
    private void Insert(string value)
    {
        if (Lines == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        var (s, e) = SelectionRange;
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (e - s)) : int.MaxValue;
        if (room <= 0 && value.Length > 0 && s == e) return;
        if (value.Length > room) value = value[..Math.Max(0, room)];
        var next = _text[..s] + value + _text[e..];
        _caret = _anchor = s + value.Length;
        SetText(next, true);
        _caret = _anchor = Math.Min(s + value.Length, _text.Length);
        Blink();
    }
}
