using System.Text;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Widgets;

/// <summary>
/// A one-paragraph text entry: a tap gives it the keyboard focus, typed text (any script) goes in at the
/// caret, Backspace deletes before it, Left/Right move it, Enter submits and Escape ends editing. The node
/// needs a raycast graphic to be tapped; <see cref="TextComponent"/> shows the text, with the caret drawn
/// inline as a bar while focused. The display string is rebuilt only when something changes.
/// </summary>
public sealed class InputField : Component, IPointerHandler, ITextInputTarget
{
    public const char CaretGlyph = '|';

    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _submitted = new();
    private string _text = "";
    private int _caret;
    private Rgba? _textColor;

    /// <summary>The label that shows the text; its rich text is switched off so typed tags stay text.</summary>
    public Text? TextComponent
    {
        get => _label;
        set
        {
            _label = value;
            _textColor = null;
            if (value != null)
            {
                value.RichText = false;
            }
            Refresh();
        }
    }

    private Text? _label;

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the field is empty and not focused.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Refresh();
        }
    }

    private string _placeholder = "";

    public Rgba PlaceholderColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    /// <summary>Most characters the text may hold (a character outside the basic plane counts once); 0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && Button.GroupsInteractable(Node);

    public bool IsFocused => Node?.World != null && ReferenceEquals(Node.World.FocusedInput, this);

    /// <summary>Caret position as an index into <see cref="Text"/>; never inside a surrogate pair.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            var c = Math.Clamp(value, 0, _text.Length);
            if (c > 0 && c < _text.Length && char.IsLowSurrogate(_text[c]))
            {
                c--;
            }
            if (c != _caret)
            {
                _caret = c;
                Refresh();
            }
        }
    }

    /// <summary>The entered text. Setting it cuts it to the limit, moves the caret to the end and notifies nobody.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Clip(Sanitise(value ?? ""), CharacterLimit);
            _caret = _text.Length;
            Refresh();
        }
    }

    public void AddValueChangedListener(Action<string> listener) => _changed.Add(listener);

    public void AddSubmitListener(Action<string> listener) => _submitted.Add(listener);

    public void Focus()
    {
        if (IsInteractable)
        {
            World.Focus(this);
            Refresh();
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            World.Focus(null);
        }
    }

    protected override void OnDisable() => Blur();

    public void OnPointerDown() => Focus();

    public void OnPointerUp(bool inside)
    {
    }

    public void InsertText(string text)
    {
        var clean = Sanitise(text);
        if (clean.Length == 0)
        {
            return;
        }
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - CountCharacters(_text);
            if (room <= 0)
            {
                return;
            }
            clean = Clip(clean, room);
        }
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        Changed();
    }

    public bool HandleKey(GameKey key)
    {
        switch (key)
        {
            case GameKey.Backspace:
                if (_caret > 0)
                {
                    var from = _caret - 1;
                    if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1]))
                    {
                        from--;
                    }
                    _text = _text.Remove(from, _caret - from);
                    _caret = from;
                    Changed();
                }
                return true;
            case GameKey.Left:
                CaretPosition = _caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) ? _caret - 2 : _caret - 1;
                return true;
            case GameKey.Right:
                CaretPosition = _caret < _text.Length - 1 && char.IsHighSurrogate(_text[_caret]) ? _caret + 2 : _caret + 1;
                return true;
            case GameKey.Enter:
                foreach (var l in _submitted.ToArray())
                {
                    l(_text);
                }
                return true;
            case GameKey.Escape:
                Blur();
                return true;
            case GameKey.Space:
            case GameKey.D:
                // These arrive as typed characters too; as keys they must not reach the game meanwhile.
                return true;
            default:
                return false;
        }
    }

    public void OnFocusLost() => Refresh();

    private void Changed()
    {
        Refresh();
        foreach (var l in _changed.ToArray())
        {
            l(_text);
        }
    }

    private void Refresh()
    {
        var label = TextComponent;
        if (label == null)
        {
            return;
        }
        _textColor ??= label.Color;
        var focused = IsFocused;
        if (_text.Length == 0 && !focused)
        {
            label.Content = Placeholder;
            label.Color = PlaceholderColor;
            return;
        }
        label.Color = _textColor.Value;
        label.Content = focused ? _text.Insert(_caret, CaretGlyph.ToString()) : _text;
    }

    /// <summary>Drops control characters (line breaks, tabs, escapes) and unpaired surrogates.</summary>
    private static string Sanitise(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var keep = !char.IsControl(c);
            var pair = false;
            if (char.IsHighSurrogate(c))
            {
                pair = i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
                keep = pair;
            }
            else if (char.IsLowSurrogate(c))
            {
                keep = false;
            }
            if (!keep && sb == null)
            {
                sb = new StringBuilder(text, 0, i, text.Length);
            }
            if (keep)
            {
                sb?.Append(c);
                if (pair)
                {
                    sb?.Append(text[i + 1]);
                    i++;
                }
            }
        }
        return sb?.ToString() ?? text;
    }

    private static int CountCharacters(string text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The first <paramref name="limit"/> characters, never splitting a pair; no limit when 0.</summary>
    private static string Clip(string text, int limit)
    {
        if (limit <= 0)
        {
            return text;
        }
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]))
            {
                continue;
            }
            if (n == limit)
            {
                return text[..i];
            }
            n++;
        }
        return text;
    }
}
