using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Hud;

/// <summary>A control held down: tells <see cref="Changed"/> true on press and false on release.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent<bool> Changed { get; } = new();

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData e) => Set(true);

    public void OnPointerUp(PointerEventData e) => Set(false);

    protected override void OnDisable() => Set(false);

    private void Set(bool held)
    {
        if (held == IsHeld)
        {
            return;
        }
        IsHeld = held;
        Changed.Invoke(held);
    }
}
