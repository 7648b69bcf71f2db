using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>Which way a slider's value grows on screen.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum chosen by pressing or dragging along the widget.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The bar that grows with the value (its anchors are set along the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Called with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, kept between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        UpdateVisuals();
    }

    private void FollowPointer(Vector2 screen)
    {
        RectTransform rt = GameObject.GetComponent<RectTransform>()!;
        Rect r = rt.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screen.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - screen.X) / r.Width,
            SliderDirection.BottomToTop => (r.YMax - screen.Y) / r.Height,
            _ => (screen.Y - r.Y) / r.Height,
        };
        if (float.IsFinite(t))
        {
            NormalizedValue = t;
        }
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max);
        float hi = MathF.Max(_min, _max);
        float v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        if (WholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        }
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect is not null)
        {
            (float a, float b) = reversed ? (1f - t, 1f) : (0f, t);
            FillRect.AnchorMin = horizontal ? new Vector2(a, 0) : new Vector2(0, a);
            FillRect.AnchorMax = horizontal ? new Vector2(b, 1) : new Vector2(1, b);
        }
        if (HandleRect is not null)
        {
            float at = reversed ? 1f - t : t;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }
}
