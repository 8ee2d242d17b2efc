using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A one-line text box over an <see cref="SdfText"/>: focused through the event system, it takes typed characters, Backspace and Enter.</summary>
/// <remarks>
/// Pressing on the field selects it (focus); selecting anything else, or pressing on nothing, takes the focus away.
/// While focused, the characters typed since the last frame are appended (up to <see cref="CharacterLimit"/>, control
/// characters left out), Backspace removes the last character (a surrogate pair as one; held, it repeats as the typed
/// text does), and Enter (the event system's submit) raises
/// <see cref="onSubmit"/> and <see cref="onEndEdit"/> and gives the focus up. <see cref="Placeholder"/> shows while the text is
/// empty and the field is not focused. The caret (<see cref="Caret"/>, a graphic the field places) stands after the last
/// character and blinks while focused.
/// </remarks>
public class SdfInputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Seconds of one caret blink (on, then off).</summary>
    public const float CaretBlinkSeconds = 1.06f;

    [Serialized] private SdfText? _textComponent;
    [Serialized] private Graphic? _placeholder;
    [Serialized] private Graphic? _caret;
    [Serialized] private string _text = string.Empty;
    [Serialized] private int _characterLimit;
    private bool _focused;
    private float _blinkStart;

    /// <summary>Raised with the new text after each change made by typing or through <see cref="Text"/>.</summary>
    public ActionEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public ActionEvent<string> onSubmit { get; } = new();

    /// <summary>Raised with the text when the field loses focus (Enter included).</summary>
    public ActionEvent<string> onEndEdit { get; } = new();

    /// <summary>The label the text is shown in.</summary>
    public SdfText? TextComponent
    {
        get => IsAlive(_textComponent) ? _textComponent : null;
        set { _textComponent = value; Refresh(); }
    }

    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? Placeholder
    {
        get => IsAlive(_placeholder) ? _placeholder : null;
        set { _placeholder = value; Refresh(); }
    }

    /// <summary>The caret the field places after the last character while focused.</summary>
    public Graphic? Caret
    {
        get => IsAlive(_caret) ? _caret : null;
        set { _caret = value; Refresh(); }
    }

    /// <summary>The text; setting it cuts it to the limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Most characters the field takes (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>Whether the field takes the keyboard now.</summary>
    public bool IsFocused => _focused;

    /// <summary>Takes the focus (selects the field in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.Current is { } es) es.SetSelected(SceneObject);
        else Focus();
    }

    /// <summary>Gives the focus up.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelected(null);
        else Unfocus();
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left && !_focused) ActivateInputField();
    }

    public virtual void OnSubmit(EventData eventData)
    {
        if (!_focused) return;
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    public override void OnSelect(EventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(EventData eventData)
    {
        base.OnDeselect(eventData);
        Unfocus();
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // The window's typed text carries Backspace as '\b' where it fell (and repeated while held); a source that
        // reports only key presses (a script) gets its Backspace from the pressed keys instead.
        string typed = Input.TypedText;
        var next = _text;
        if (typed.IndexOf('\b') < 0)
            foreach (var key in Input.KeysPressed)
                if (key == Key.Backspace) next = RemoveLast(next);
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(next);
            foreach (char c in typed)
            {
                if (c == '\b')
                {
                    if (sb.Length > 0) sb.Length -= sb.Length > 1 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                }
                else if (!char.IsControl(c)) sb.Append(c);
            }
            next = sb.ToString();
        }
        if (!string.Equals(next, _text, StringComparison.Ordinal))
        {
            SetText(next, notify: true);
            _blinkStart = Time.UnscaledTime;
        }
        UpdateCaret();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Unfocus();
        base.OnDisable();
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    private void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            int cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            Refresh();
            return;
        }
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        int cut = s.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void Refresh()
    {
        if (TextComponent is { } label) label.Content = _text;
        if (Placeholder is { } placeholder) placeholder.Enabled = _text.Length == 0 && !_focused;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (Caret is not { } caret) return;
        bool on = _focused && IsActive() && ((Time.UnscaledTime - _blinkStart) % CaretBlinkSeconds) < CaretBlinkSeconds * 0.5f;
        if (caret.Enabled != on) caret.Enabled = on;
        if (!on || TextComponent is not { } label || caret.RectTransform is not { } crt || label.RectTransform is not { } lrt) return;
        // The label's last build knows where the pen stopped; an empty text has no build, so its start is used.
        Vector2 local = _text.Length == 0 ? StartOfLine(label) : label.EndOfTextPosition;
        float lineHeight = label.LineHeight;
        var world = lrt.TransformPoint(new Vector3(local.X + 2f, local.Y + lineHeight * 0.35f, 0f));
        if (crt.Parent is { } parent) world = parent.InverseTransformPoint(world);
        var p = new Vector3(world.X, world.Y, 0f);
        if (crt.LocalPosition != p) crt.LocalPosition = p;
    }

    private static Vector2 StartOfLine(SdfText label)
    {
        var r = label.RectTransform!.Rect;
        int column = (int)label.Alignment % 3;
        float x = column switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax };
        return new Vector2(x, r.Center.Y - label.LineHeight * 0.3f);
    }
}
