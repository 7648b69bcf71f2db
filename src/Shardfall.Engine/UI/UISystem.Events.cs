/*
 * Turns the frame's mouse or touch input into handler calls on interface objects.
 * `ProcessPointers` runs after the layout refresh at frame start, because `Pointer` hit-tests the
 * entries that refresh built. For each pointer it updates hovering, then press, drag, release and
 * scroll, in that order. Press, drag and release share one `PointerState` per pointer id, which
 * carries the chosen targets from the press until the release clears them. `Handler` picks the
 * nearest object upwards that implements an event, and `Send` delivers to that object alone.
 */
using System.Numerics;
using Shardfall.Engine.Input;

namespace Shardfall.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Keyed by pointer id. The mouse entry stays between frames, while a finger's entry lasts from
    /// its first report until its touch ends or is canceled.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = [];

    /// <summary>
    /// Whether a pointer is over an element that takes the pointer; no id (or the mouse id) asks about the mouse, or
    /// any finger on a touch screen.
    /// </summary>
    public bool IsPointerOver(int pointerId = PointerEventData.MouseId)
    {
        // With a touch screen `ProcessPointers` takes the touch branch and leaves the mouse state
        // alone, so a question about the mouse is answered from the fingers.
        if (pointerId == PointerEventData.MouseId && Host.Input.HasTouchScreen)
        {
            foreach (PointerState p in _pointers.Values)
            {
                if (p.Data.Hovered is not null)
                {
                    return true;
                }
            }
            return false;
        }
        return _pointers.TryGetValue(pointerId, out PointerState? s) && s.Data.Hovered is not null;
    }

    /// <summary>The event data of a pointer this frame, or null when the pointer is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        _pointers.TryGetValue(pointerId, out PointerState? s) ? s.Data : null;

    private void ProcessPointers()
    {
        InputSystem input = Host.Input;
        if (!input.HasTouchScreen)
        {
            Pointer(PointerEventData.MouseId, input.MousePosition, input.GetMouseButtonDown(MouseButton.Left),
                input.GetMouseButton(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.ScrollDelta,
                hovers: true);
            return;
        }
        foreach (Touch t in input.Touches)
        {
            bool began = t.Phase == TouchPhase.Began;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger counts as held in every phase except the ending one, so its last frame runs
            // `Release` without a `Drag`.
            Pointer(t.FingerId, t.Position, began, !ended, ended, 0f, hovers: false);
            if (ended)
            {
                // Dropped so that a later touch with the same id starts from fresh state instead
                // of a delta measured from the old position.
                _pointers.Remove(t.FingerId);
            }
        }
    }

    /// <summary>
    /// Down and up may both be set in one frame; the press then runs before the release, so a quick
    /// click still registers.
    /// </summary>
    private void Pointer(int id, Vector2 position, bool down, bool held, bool up, float scroll, bool hovers)
    {
        if (!_pointers.TryGetValue(id, out PointerState? state))
        {
            // Starting at the current position makes the first `Delta` zero.
            state = new PointerState(new PointerEventData { PointerId = id, Position = position });
            _pointers[id] = state;
        }
        PointerEventData data = state.Data;
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        GameObject? hit = Raycast(position);
        data.Hovered = hit;
        // A finger hovers only while it touches; the mouse hovers all the time.
        UpdateEnterExit(data, hovers || held || down ? hit : null);
        if (down)
        {
            PressDown(state, hit);
        }
        // The press frame is excluded, so dragging is first considered one frame after `PressDown`
        // has set the press position and target.
        if (held && !down)
        {
            Drag(state);
        }
        if (up)
        {
            Release(state, hit);
            // A lifted finger hovers over nothing. Exits are sent after the release, so up and
            // click handlers run while the objects still count as entered.
            if (!hovers)
            {
                UpdateEnterExit(data, null);
                data.Hovered = null;
            }
        }
        if (scroll != 0 && hit is not null)
        {
            Send<IScrollHandler>(Handler<IScrollHandler>(hit), data, static (h, e) => h.OnScroll(e));
        }
    }

    private void PressDown(PointerState state, GameObject? hit)
    {
        PointerEventData data = state.Data;
        data.PressPosition = data.Position;
        data.IsPressed = true;
        data.IsDragging = false;
        // Pressing outside the focused field deactivates it before any handler of the new press
        // runs.
        if (_focused is not null && (hit is null || !hit.Transform.IsChildOf(_focused.Transform)))
        {
            _focused.DeactivateInputField();
        }
        GameObject? downTarget = Handler<IPointerDownHandler>(hit);
        GameObject? clickTarget = Handler<IPointerClickHandler>(hit);
        Send<IPointerDownHandler>(downTarget, data, static (h, e) => h.OnPointerDown(e));
        // An object that handles only clicks still becomes the press target, which `Drag` later
        // compares with the drag target.
        data.PointerPress = downTarget ?? clickTarget;
        state.ClickTarget = clickTarget;
        state.ClickEligible = clickTarget is not null;
        data.PointerDrag = Handler<IDragHandler>(hit);
        Send<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerState state)
    {
        PointerEventData data = state.Data;
        if (!data.IsPressed || data.PointerDrag is null)
        {
            return;
        }
        // Distance is measured from the press position, so slow movement adds up: pressed at (100,
        // 100) and now at (106, 108), the distance is 10 and the drag begins.
        if (!data.IsDragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.IsDragging = true;
            Send<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
            if (!ReferenceEquals(data.PointerDrag, data.PointerPress))
            {
                // Dragging a list by one of its buttons scrolls the list and must not click the button.
                Send<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
                data.PointerPress = null;
                state.ClickEligible = false;
            }
        }
        if (data.IsDragging && data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(PointerState state, GameObject? hit)
    {
        PointerEventData data = state.Data;
        if (!data.IsPressed)
        {
            return;
        }
        Send<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
        // Handlers are compared rather than hit objects, so pressing a button's label and
        // releasing on its background still clicks the button.
        if (state.ClickEligible && ReferenceEquals(Handler<IPointerClickHandler>(hit), state.ClickTarget))
        {
            Send<IPointerClickHandler>(state.ClickTarget, data, static (h, e) => h.OnPointerClick(e));
        }
        if (data.IsDragging)
        {
            Send<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        }
        // Cleared only after the up, click and end-drag calls, whose handlers can still read the
        // press and drag state.
        data.IsPressed = false;
        data.IsDragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        state.ClickTarget = null;
        state.ClickEligible = false;
    }

    /// <summary>
    /// Notifies only where the two ancestor chains differ: moving between two children of one
    /// button exits the first child and enters the second, while the button hears nothing.
    /// </summary>
    private void UpdateEnterExit(PointerEventData data, GameObject? target)
    {
        GameObject? old = data.PointerEnter;
        if (ReferenceEquals(old, target))
        {
            return;
        }
        List<GameObject> oldChain = Chain(old);
        List<GameObject> newChain = Chain(target);
        data.PointerEnter = target;
        foreach (GameObject o in oldChain)
        {
            if (!newChain.Contains(o))
            {
                Send<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
            }
        }
        // Enters run from the outermost ancestor inwards, the reverse of the exits above.
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            if (!oldChain.Contains(newChain[i]))
            {
                Send<IPointerEnterHandler>(newChain[i], data, static (h, e) => h.OnPointerEnter(e));
            }
        }
    }

    /// <summary>The object and its ancestors, nearest first.</summary>
    private static List<GameObject> Chain(GameObject? start)
    {
        var chain = new List<GameObject>();
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.IsDestroyed)
            {
                chain.Add(t.GameObject);
            }
        }
        return chain;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with a running handler of type T.</summary>
    private static GameObject? Handler<T>(GameObject? start)
        where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
            {
                // A disabled handler does not stop the search, so the event can pass to an
                // ancestor.
                if (c is T && c.IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }
        return null;
    }

    private void Send<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        // Iterates a copy because a handler may add or remove components on the target; the
        // enabled check is made just before each call.
        foreach (Component c in target.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                Host.SafeCall(c, typeof(T).Name, () => call(handler, data));
            }
        }
    }

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public GameObject? ClickTarget { get; set; }

        public bool ClickEligible { get; set; }
    }
}
