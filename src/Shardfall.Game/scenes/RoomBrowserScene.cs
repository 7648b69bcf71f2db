/*
 * Builds the room browser's canvas and wires its panels and buttons to a RoomController, which
 * does the actual work. Build creates the controller first because the button handlers refer to
 * it, then fills in its panel fields, and activates it last. The main panel starts visible, while
 * the info and loading panels start hidden and are left for the controller to show.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The room browser: the room list (rows of <see cref="ServerListButton"/>; the instant join needs none), the
/// loading panel shown while a room is found, the too-few-players panel and the way back.
/// </summary>
public static class RoomBrowserScene
{
    /// <summary>
    /// Taken from the connector's constant, so both use one name for this scene.
    /// </summary>
    public const string Name = MultiplayerConnector.RoomBrowserScene;

    public static void Build()
    {
        Canvas canvas = MenuStyle.CanvasWithBackdrop("RoomBrowserCanvas");
        MenuStyle.Title(canvas.Transform, top: 36, size: 64);
        var controllerObject = new GameObject("RoomController");
        // Kept inactive so that the controller does not start before its three panel fields are
        // set.
        controllerObject.SetActive(false);
        RoomController controller = controllerObject.AddComponent<RoomController>();
        Transform root = canvas.Transform;

        Image main = MenuStyle.CentredPanel(root, "MainPanel", new Vector2(760, 420));
        Text heading = Widgets.Label(main.Transform, "Title", "ROOMS", 32, TextAnchor.MiddleCenter);
        heading.Bold = true;
        heading.Color = MenuStyle.Accent;
        heading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(700, 44));
        // The content object is discarded, so the list starts without rows and the controller gets
        // no reference to it from here.
        ScrollRect list = Widgets.ScrollView(main.Transform, "RoomList", out _);
        list.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(700, 250));
        Button join = MenuStyle.Button(main.Transform, "PlayButton", "QUICK JOIN", () => controller.OpenDOZOTournament(true),
            MenuStyle.Accent, 24);
        // The list ends at 70 + 250 = 320 of the panel's 420 units and the button spans 340 to
        // 400, leaving 20 on either side of it.
        join.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(260, 60));
        controller.m_MainPanel = main.GameObject;

        // A child of the canvas rather than of the main panel, so hiding that panel does not hide
        // the way back.
        Button back = MenuStyle.Button(root, "BackButton", "BACK", controller.GoToMainMenu, MenuStyle.Secondary, 26);
        back.Rect().Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(200, 70));

        Image info = MenuStyle.CentredPanel(root, "InfoPanelForDOZO", new Vector2(600, 260));
        Text infoText = Widgets.Label(info.Transform, "Message", "Not enough players joined. Try again.", 26, TextAnchor.MiddleCenter);
        infoText.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(540, 100));
        Button ok = MenuStyle.Button(info.Transform, "OkButton", "OK", controller.CloseInfoPanel, MenuStyle.AccentDark, 22);
        ok.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(200, 56));
        info.GameObject.SetActive(false);
        controller.m_InfoPanelForDOZO = info.GameObject;

        // Created last so that, once shown, it draws over the panels and the back button.
        Image loading = Widgets.Panel(root, "LoadingPanel", new Color(0, 0, 0, 0.75f));
        loading.RectTransform.Stretch();
        Text loadingText = Widgets.Label(loading.Transform, "Text", "Finding a match", 36, TextAnchor.MiddleCenter);
        loadingText.RectTransform.Stretch();
        // A separate, left-aligned label: its text can grow to the right without shifting the
        // centred sentence beside it.
        Text dots = Widgets.Label(loading.Transform, "Dots", string.Empty, 36, TextAnchor.MiddleLeft);
        dots.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(60, 50));
        dots.GameObject.AddComponent<Loading>().m_Text = dots;
        loading.GameObject.SetActive(false);
        controller.m_LoadingPanel = loading.GameObject;

        // Must come after the panel assignments above, since the controller becomes active here.
        controllerObject.SetActive(true);
    }
}
