namespace Gemfall.Runtime;

/// <summary>
/// A one-line text field. A tap on it gives it the keyboard (<see cref="Engine.focusedField"/>); a press
/// anywhere else takes it away. Keys come from <see cref="KeyInput"/>: Enter submits and ends the edit,
/// Escape restores the text it had when the edit began and ends the edit.
/// </summary>
public class InputFieldNode : ImageNode
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber }

    public InputFieldNode(string name = "InputField", string? sprite = "ui_input") : base(name, sprite) { raycastTarget = true; }

    private string value = "";
    private int caret;
    private string textAtFocus = "";

    /// <summary>Longest text allowed; 0 allows any length.</summary>
    public int maxLength;
    public ContentType contentType;
    public bool interactable = true;
    /// <summary>Shown, in <see cref="placeholderColor"/>, while the text is empty.</summary>
    public string placeholder = "";
    public float fontSize = 30;
    public Rgba color = Rgba.Black;
    public Rgba placeholderColor = new(0.5f, 0.5f, 0.5f);
    public TextAlign align = TextAlign.Left;

    /// <summary>After every change the player makes (not when code sets <see cref="text"/>).</summary>
    public Action<string>? onValueChanged;
    /// <summary>When Enter is pressed.</summary>
    public Action<string>? onSubmit;
    /// <summary>When the field loses the keyboard, whatever the reason.</summary>
    public Action<string>? onEndEdit;

    /// <summary>The text; setting it cuts it to <see cref="maxLength"/> and puts the caret at its end.</summary>
    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (maxLength > 0 && v.Length > maxLength) v = v[..maxLength];
            this.value = v;
            caret = v.Length;
        }
    }

    /// <summary>Caret index in the text, 0..length.</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public bool focused => Engine.focusedField == this;
    public bool showingPlaceholder => value.Length == 0;
    /// <summary>What the renderer shows: the text, or the placeholder when it is empty.</summary>
    public string displayText => value.Length == 0 ? placeholder : value;

    public void Focus() => Engine.Focus(this);

    internal void BeginEdit()
    {
        textAtFocus = value;
        caret = value.Length;
    }

    internal void EndEdit()
    {
        if (destroyed) return;
        onEndEdit?.Invoke(value);
    }

    internal void Apply(KeyEvent e)
    {
        if (e.IsCharacter)
        {
            Insert(e.character);
            return;
        }
        switch (e.key)
        {
            case EditKey.Backspace:
                if (caret > 0) Change(value.Remove(caret - 1, 1), caret - 1);
                break;
            case EditKey.Delete:
                if (caret < value.Length) Change(value.Remove(caret, 1), caret);
                break;
            case EditKey.Left: caret = Math.Max(0, caret - 1); break;
            case EditKey.Right: caret = Math.Min(value.Length, caret + 1); break;
            case EditKey.Home: caret = 0; break;
            case EditKey.End: caret = value.Length; break;
            case EditKey.Enter:
                onSubmit?.Invoke(value);
                if (focused) Engine.Unfocus();
                break;
            case EditKey.Escape:
                if (value != textAtFocus) Change(textAtFocus, textAtFocus.Length);
                if (focused) Engine.Unfocus();
                break;
        }
    }

    private void Insert(char ch)
    {
        if (maxLength > 0 && value.Length >= maxLength) return;
        if (!Accepts(ch)) return;
        Change(value.Insert(caret, ch.ToString()), caret + 1);
    }

    private bool Accepts(char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !value.Contains('-'));
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return caret == 0 && !value.Contains('-');
                return ch == '.' && !value.Contains('.');
            default:
                return true;
        }
    }

    private void Change(string newValue, int newCaret)
    {
        value = newValue;
        caret = Math.Clamp(newCaret, 0, value.Length);
        onValueChanged?.Invoke(value);
    }
}
