using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Menus;

/// <summary>
/// The main menu's notice panel: a word left for the player by whatever sent them back to the menu (a refused
/// connection) is shown when the menu opens, once.
/// </summary>
public sealed class MenuNotice : Component
{
    /// <summary>The panel shown with the notice; its "Panel/Message" text carries it.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>The notice waiting for the next main menu, if any.</summary>
    public static string? Pending { get; private set; }

    /// <summary>Leaves a notice for the next main menu to show.</summary>
    public static void Post(string text) => Pending = text;

    protected override void OnStart()
    {
        if (Pending is not { } text || Panel is null)
            return;
        Pending = null;
        if (Panel.Transform.Find("Panel")?.Find("Message")?.GameObject.GetComponent<Text>() is { } message)
            message.Value = text;
        Panel.SetActive(true);
    }
}
