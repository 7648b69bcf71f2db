using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.UI;

/// <summary>
/// Base of the widgets a person presses: the interactable flag, hover and press state, and the colour tint of
/// its target graphic for each state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>Whether the widget reacts; a widget that does not still draws and blocks the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
            RefreshTint();
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Whether a pointer is over the widget.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Whether a pointer went down on the widget and is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, and no canvas group above it turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null)
            {
                continue;
            }
            if (!g.Interactable)
            {
                return false;
            }
            if (g.IgnoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsHovered = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsPressed = true;
        }
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        RefreshTint();
    }

    protected internal override void OnLateUpdate()
    {
        // A canvas group can switch interaction off from above at any time.
        RefreshTint();
    }

    /// <summary>Sets the target graphic's tint from the current state.</summary>
    protected void RefreshTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor
            : IsPressed ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }
}

/// <summary>A button: calls <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code, as a person would (nothing happens when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowMark();
        }
    }

    /// <summary>Called with the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowMark();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        ShowMark();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowMark() => _graphic?.GameObject.SetActive(_isOn);
}
