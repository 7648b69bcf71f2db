using Shardfall.Engine.Input;

namespace Shardfall.Engine.UI;

/// <summary>
/// A one-line text entry: a press focuses it, typed characters go in at the caret, Backspace and Delete remove,
/// the arrows, Home and End move the caret, Enter ends the edit (Escape too, keeping the text).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Seconds a held Backspace, Delete or arrow waits before it repeats.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Seconds between repeats of a held editing key.</summary>
    public const float RepeatInterval = 0.05f;

    private static readonly Key[] _editKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private string _text = string.Empty;
    private char? _mask;
    private int _caret;
    private Key _repeatKey;
    private double _repeatAt;

    private Text? _textComponent;
    private Graphic? _placeholder;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>When set, the label shows this character once per character typed instead of the text (passwords).</summary>
    public char? MaskCharacter
    {
        get => _mask;
        set
        {
            _mask = value;
            Show();
        }
    }

    /// <summary>What the label shows: the text, or as many mask characters.</summary>
    public string ShownText => _mask is { } m ? new string(m, _text.Length) : _text;

    /// <summary>Called with the text after each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends (Enter, Escape or focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The text; setting it moves the caret to the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? string.Empty;
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }
            bool changed = v != _text;
            _text = v;
            _caret = _text.Length;
            Show();
            if (changed)
            {
                OnValueChanged.Invoke(_text);
            }
        }
    }

    /// <summary>Where typed text goes, as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the field takes the keyboard now.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Real seconds when the field was last focused or typed into; the caret blinks from there.</summary>
    internal double CaretBlinkStart { get; private set; }

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }
        UISystem system = UISystem.For(Host);
        system.Focus(this);
        IsFocused = true;
        _caret = _text.Length;
        CaretBlinkStart = Host.Clock.RealTime;
    }

    /// <summary>Gives the keyboard back and reports the end of the edit.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        _repeatKey = Key.None;
        UISystem.For(Host).Unfocus(this);
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused)
        {
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        InputSystem input = Host.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            string submitted = _text;
            DeactivateInputField();
            OnSubmit.Invoke(submitted);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        bool changed = false;
        foreach (char ch in input.TypedText)
        {
            if (char.IsControl(ch) || (CharacterLimit > 0 && _text.Length >= CharacterLimit))
            {
                continue;
            }
            _text = _text.Insert(_caret, ch.ToString());
            _caret++;
            changed = true;
        }
        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }
        foreach (Key k in _editKeys)
        {
            if (KeyFires(input, k))
            {
                changed |= Edit(k);
            }
        }
        if (changed)
        {
            CaretBlinkStart = Host.Clock.RealTime;
            Show();
            OnValueChanged.Invoke(_text);
        }
    }

    protected internal override void OnDisable() => DeactivateInputField();

    /// <summary>
    /// Whether a held key acts this frame: when it goes down, then after the delay at the repeat rate.
    /// </summary>
    private bool KeyFires(InputSystem input, Key key)
    {
        double now = Host.Clock.RealTime;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return true;
        }
        if (_repeatKey == key && !input.GetKey(key))
        {
            _repeatKey = Key.None;
        }
        return false;
    }

    private bool Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                return true;
            case Key.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, 1);
                return true;
            case Key.Left:
                _caret = Math.Max(0, _caret - 1);
                break;
            case Key.Right:
                _caret = Math.Min(_text.Length, _caret + 1);
                break;
        }
        CaretBlinkStart = Host.Clock.RealTime;
        return false;
    }

    private void Show()
    {
        if (_textComponent is not null)
        {
            _textComponent.Value = ShownText;
        }
        _placeholder?.GameObject.SetActive(_text.Length == 0);
    }
}
