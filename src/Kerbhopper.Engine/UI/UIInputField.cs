using System.Text;

namespace Kerbhopper.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it (or <see cref="ActivateInputField"/>); while focused it takes the
/// typed characters (<see cref="Input.TypedText"/>) at the caret, Backspace and Delete remove, the arrows, Home
/// and End move the caret, Enter ends the editing and Escape ends it with the text from before. A press
/// anywhere else also ends it. <see cref="OnEndEdit"/> receives the text whenever editing ends.
/// </summary>
public sealed class UIInputField : UISelectable
{
    private string _text = "";
    private string _textBefore = "";

    /// <summary>Shows the text (set by content to a child text).</summary>
    public UIText? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public UIText? Placeholder { get; set; }
    /// <summary>The most characters the field takes (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }
    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition { get; private set; }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            bool changed = v != _text;
            _text = v;
            CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
            if (IsFocused) CaretPosition = _text.Length;
            Sync();
            if (changed) OnValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Caret blink phase for the drawer: visible for half of every second while focused.</summary>
    public bool CaretVisible => IsFocused && (WorldOrNone is not { } w || w.Clock.UnscaledTime % 1.0 < 0.5);

    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused) return;
        IsFocused = true;
        _textBefore = _text;
        CaretPosition = _text.Length;
        if (WorldOrNone is { } w) UIInput.For(w).SetFocus(this);
        Sync();
    }

    /// <summary>Ends the editing (if focused) and reports the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (WorldOrNone is { } w && w.TryGetService<UIInput>(out var ui) && ui.Focused == this) ui.SetFocus(null);
        Sync();
        OnEndEdit?.Invoke(_text);
    }

    protected internal override void OnPointerClick(UIPointerEvent e) => ActivateInputField();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (Input.GetKeyDown(Key.Escape)) { _text = _textBefore; CaretPosition = _text.Length; Sync(); DeactivateInputField(); return; }
        var sb = new StringBuilder(_text);
        int caret = Math.Clamp(CaretPosition, 0, sb.Length);
        bool changed = false;
        foreach (char ch in Input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Insert(caret++, ch);
            changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(sb[caret - 1]) && char.IsHighSurrogate(sb[caret - 2]) ? 2 : 1;
            sb.Remove(caret - n, n); caret -= n; changed = true;
        }
        if (Input.GetKeyDown(Key.Delete) && caret < sb.Length)
        {
            int n = caret + 1 < sb.Length && char.IsHighSurrogate(sb[caret]) ? 2 : 1;
            sb.Remove(caret, n); changed = true;
        }
        if (Input.GetKeyDown(Key.Left) && caret > 0) caret -= caret >= 2 && char.IsLowSurrogate(sb[caret - 1]) ? 2 : 1;
        if (Input.GetKeyDown(Key.Right) && caret < sb.Length) caret += caret + 1 < sb.Length && char.IsHighSurrogate(sb[caret]) ? 2 : 1;
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = sb.Length;
        CaretPosition = caret;
        if (changed)
        {
            _text = Limit(sb.ToString());
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Sync();
            OnValueChanged?.Invoke(_text);
        }
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    private void Sync()
    {
        if (TextComponent != null) TextComponent.Text = _text;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.SceneObject.SetActive(_text.Length == 0 && !IsFocused);
    }

    protected internal override void Awake() => Sync();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void ClearListeners() { OnValueChanged = null; OnEndEdit = null; IsFocused = false; }
}
