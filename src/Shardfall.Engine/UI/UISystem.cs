using System.Numerics;
using Raylib_cs;

namespace Shardfall.Engine.UI;

/// <summary>
/// Runs the interface of one host: lays out every canvas, routes mouse and touch pointers to the topmost widget
/// at the start of each frame, and draws the trees and then the immediate-mode pass after the 3D view.
/// </summary>
/// <remarks>
/// Added to a host by the first canvas created on it. Layout and events work headless (tests drive them through
/// scripted input); drawing happens only while a window is open.
/// </remarks>
public sealed partial class UISystem : EngineSystem
{
    /// <summary>Pixels a held pointer must move before it counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<Entry> _entries = [];
    private readonly ImmediateGui _gui = new();
    private UIPainter? _painter;
    private InputField? _focused;

    /// <summary>Draws after the 3D renderer.</summary>
    public override int Order => 1000;

    /// <summary>The immediate-mode pass of this frame (its commands stay readable until the next frame).</summary>
    public ImmediateGui Gui => _gui;

    /// <summary>The input field that takes the keyboard, if any.</summary>
    public InputField? FocusedField => _focused;

    /// <summary>The interface system of the current host (added when missing).</summary>
    public static UISystem Current => For(EngineHost.Current);

    /// <summary>The interface system of <paramref name="host"/>, added when missing.</summary>
    public static UISystem For(EngineHost host) => host.GetSystem<UISystem>() ?? host.AddSystem(new UISystem());

    /// <summary>
    /// Whether the mouse (or, with no id, any pointer) is over an interface element that takes the pointer.
    /// </summary>
    public static bool IsPointerOverInterface(int pointerId = PointerEventData.MouseId) =>
        EngineHost.CurrentOrNull?.GetSystem<UISystem>()?.IsPointerOver(pointerId) ?? false;

    /// <summary>The topmost object under a window point whose graphic takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Kind != EntryKind.Graphic || !e.Blocks || !e.Graphic!.RaycastTarget)
            {
                continue;
            }
            if (e.Clip is Rect clip && !clip.Contains(screenPoint))
            {
                continue;
            }
            if (e.Graphic.IsActiveAndEnabled && e.Graphic.HitTest(screenPoint))
            {
                return e.Graphic.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The alpha <paramref name="graphic"/> is drawn with after its canvas groups; null when it is not drawn.
    /// </summary>
    public float? DrawnAlpha(Graphic graphic)
    {
        foreach (Entry e in _entries)
        {
            if (e.Kind == EntryKind.Graphic && ReferenceEquals(e.Graphic, graphic))
            {
                return e.Alpha * graphic.Color.A;
            }
        }
        return null;
    }

    /// <summary>Lays out every canvas now (the system does this before events and before drawing).</summary>
    public void Refresh()
    {
        RunLayout();
        BuildEntries();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Focus(InputField field)
    {
        if (_focused is not null && !ReferenceEquals(_focused, field))
        {
            _focused.DeactivateInputField();
        }
        _focused = field;
    }

    internal void Unfocus(InputField field)
    {
        if (ReferenceEquals(_focused, field))
        {
            _focused = null;
        }
    }

    protected internal override void OnFrameStart()
    {
        Refresh();
        ProcessPointers();
    }

    protected internal override void OnRender()
    {
        Refresh();
        bool window = Rendering.GraphicsDevice.IsReady;
        _gui.Begin(Host.Input.ScreenSize);
        List<IImmediateGui> passes = Host.FindAll<IImmediateGui>();
        RunGui(passes, underInterface: true);
        _gui.EndUnderInterface();
        RunGui(passes, underInterface: false);
        if (window)
        {
            _painter ??= new UIPainter(Host.Log);
            _gui.Draw(_painter, underInterface: true);
            Draw(_painter);
            _gui.Draw(_painter, underInterface: false);
            // Flush the 2D batch so a screenshot taken before the frame ends sees the interface too.
            Rlgl.DrawRenderBatchActive();
        }
    }

    private void RunGui(List<IImmediateGui> passes, bool underInterface)
    {
        foreach (IImmediateGui g in passes)
        {
            if (g.UnderInterface == underInterface && g is Component { IsActiveAndEnabled: true } c)
            {
                Host.SafeCall(c, nameof(IImmediateGui.OnImmediateGui), () => g.OnImmediateGui(_gui));
            }
        }
    }

    protected internal override void OnDetached()
    {
        _painter?.Release();
        UIFont.Regular.Dispose();
        UIFont.Bold.Dispose();
    }

    // Reused each frame: the passes over the trees run every frame and should not allocate.
    private List<Canvas> RootCanvases()
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _roots.Clear();
        foreach (Canvas c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRoot)
            {
                // Stable: after every root of a lower or equal order, so equal orders keep creation order.
                int at = _roots.Count;
                while (at > 0 && _roots[at - 1].SortOrder > c.SortOrder)
                {
                    at--;
                }
                _roots.Insert(at, c);
            }
        }
        return _roots;
    }

    private void RunLayout()
    {
        foreach (Canvas canvas in RootCanvases())
        {
            Layout(canvas.Transform);
        }
    }

    private void Layout(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }
        // Index loops: a foreach over the read-only lists would allocate an enumerator per object and pass.
        IReadOnlyList<Component> components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { IsActiveAndEnabled: true } group)
            {
                try
                {
                    group.Apply();
                }
                catch (Exception e)
                {
                    Host.ReportException(group, nameof(LayoutGroup.Apply), e);
                }
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Layout(children[i]);
        }
    }

    private void BuildEntries()
    {
        _entries.Clear();
        foreach (Canvas canvas in RootCanvases())
        {
            Collect(canvas.Transform, 1f, null, true);
        }
    }

    private void Collect(Transform t, float alpha, Rect? clip, bool blocks)
    {
        GameObject o = t.GameObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        CanvasGroup? group = o.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        RectTransform? rt = o.GetComponent<RectTransform>();
        Rect? screen = rt?.ScreenRect;
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g && screen is Rect r)
            {
                _entries.Add(new Entry(EntryKind.Graphic, g, r, alpha, clip, blocks));
            }
        }
        bool masks = o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && screen is not null;
        if (masks)
        {
            clip = clip is Rect outer ? outer.Intersect(screen!.Value) : screen;
            _entries.Add(new Entry(EntryKind.PushClip, null, clip!.Value, alpha, clip, blocks));
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], alpha, clip, blocks);
        }
        if (masks)
        {
            _entries.Add(new Entry(EntryKind.PopClip, null, default, alpha, clip, blocks));
        }
        if (o.GetComponent<InputField>() is { IsFocused: true } field)
        {
            _entries.Add(new Entry(EntryKind.Caret, field.TextComponent, default, alpha, clip, blocks, field));
        }
    }

    private enum EntryKind
    {
        Graphic,
        PushClip,
        PopClip,
        Caret,
    }

    /// <summary>One step of the flattened tree, in drawing order.</summary>
    private readonly record struct Entry(EntryKind Kind, Graphic? Graphic, Rect Screen, float Alpha, Rect? Clip,
        bool Blocks, InputField? Field = null);
}
