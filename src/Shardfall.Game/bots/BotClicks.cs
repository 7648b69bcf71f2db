using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Bots;

/// <summary>Clicks on the interface the way a person does: the pointer to a shown button's middle, then the left button.</summary>
public static class BotClicks
{
    /// <summary>Clicks the first shown, usable button under <paramref name="root"/>; false when there is none.</summary>
    public static bool ClickFirstButton(BotControls controls, GameObject root) => Click(controls, root, null);

    /// <summary>Clicks the shown button named <paramref name="name"/> under <paramref name="root"/>; false when there is none.</summary>
    public static bool ClickNamed(BotControls controls, GameObject root, string name) => Click(controls, root, name);

    private static bool Click(BotControls controls, GameObject root, string? name)
    {
        ArgumentNullException.ThrowIfNull(controls);
        ArgumentNullException.ThrowIfNull(root);
        foreach (Button button in root.GetComponentsInChildren<Button>())
        {
            if (!button.GameObject.ActiveInHierarchy || !button.IsInteractable() || (name is not null && button.Name != name))
                continue;
            Rect rect = button.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
            if (rect.Width <= 0 || rect.Height <= 0)
                continue;
            controls.Script.MousePosition = rect.Center;
            controls.Script.Click(MouseButton.Left);
            return true;
        }
        return false;
    }
}
