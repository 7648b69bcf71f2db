using System.Numerics;

namespace Shardfall.Engine.UI;

/// <summary>How a canvas turns canvas units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// Units follow the window: the reference resolution always fills it (see <see cref="Canvas.MatchWidthOrHeight"/>).
    /// </summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree drawn over the 3D view. Its object's rectangle covers the window; every element
/// below it is laid out in canvas units and drawn in tree order (later siblings on top).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The design resolution in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>
    /// 0 scales with the window width, 1 with its height, values between blend the two (in log space).
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Canvases with a higher order draw later (on top) and receive the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The topmost canvas of the tree this one is in (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? above = t.GameObject.GetComponent<Canvas>();
                if (above is not null)
                {
                    root = above;
                }
            }
            return root;
        }
    }

    /// <summary>Whether this canvas has no canvas above it.</summary>
    public bool IsRoot => ReferenceEquals(RootCanvas, this);

    /// <summary>The window size in pixels, as the input source reports it.</summary>
    public Vector2 ScreenSize => Host.Input.ScreenSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot)
            {
                return RootCanvas.ScaleFactor;
            }
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
            }
            return ComputeScale(ScreenSize, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The window size in canvas units.</summary>
    public Vector2 SizeInUnits => ScreenSize / ScaleFactor;

    /// <summary>The scale that fits <paramref name="reference"/> to <paramref name="screen"/>.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * t));
    }

    protected internal override void OnCreate()
    {
        RectTransform rt = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rt.Stretch();
    }

    protected internal override void OnEnable() => UISystem.For(Host).Register(this);

    protected internal override void OnDisable() => Host.GetSystem<UISystem>()?.Unregister(this);
}

/// <summary>Fades, disables or lets the pointer through a whole subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>When false, no widget below reacts (they still draw and block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below to what lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one do not change it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
