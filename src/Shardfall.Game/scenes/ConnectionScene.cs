/*
 * Builds the start-up screen in code: a canvas with a title, a loading panel and two hidden
 * notices, wired to one ConnectionController. Build creates that controller on an inactive object
 * so the widgets can refer to it, then assigns its templates and panels and activates it last.
 * Notice makes both message panels with the same child order. ChainProgress then reads the
 * controller's completed steps on each update and eases the loading bar towards them.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The start-up scene: a loading panel with the chain's progress, the info panel (its fourth child is the
/// message) whose button retries, and the update panel.
/// </summary>
public static class ConnectionScene
{
    /// <summary>
    /// Shares the controller's constant, so a rename there carries over to this scene.
    /// </summary>
    public const string Name = ConnectionController.SceneName;

    public static void Build()
    {
        Canvas canvas = MenuStyle.CanvasWithBackdrop("ConnectionCanvas");
        MenuStyle.Title(canvas.Transform, top: 150, size: 96);

        var controllerObject = new GameObject("ConnectionController");
        // The instance is needed early, for the button callbacks and the progress bar, but stays
        // inactive so that it cannot start with its references still null.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<ConnectionController>();

        // Loading panel: the dots and the progress bar of the chain.
        RectTransform loading = Widgets.Element(canvas.Transform, "LoadingPanel");
        loading.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(560, 90));
        Text connecting = Widgets.Label(loading.Transform, "Connecting", "Connecting to the server", 28, TextAnchor.MiddleCenter);
        connecting.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(560, 40));
        connecting.Color = MenuStyle.Muted;
        Text dots = Widgets.Label(loading.Transform, "Dots", string.Empty, 28, TextAnchor.MiddleLeft);
        dots.RectTransform.Place(new Vector2(1f, 0), new Vector2(-8, 0), new Vector2(40, 40));
        dots.Color = MenuStyle.Muted;
        dots.GameObject.AddComponent<Loading>().m_Text = dots;
        Image track = Widgets.Panel(loading.Transform, "Track", new Color(1, 1, 1, 0.12f));
        track.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(560, 14));
        Image fill = Widgets.Panel(track.Transform, "Fill", MenuStyle.Accent);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // ChainProgress eases from whatever value stands here, so 0 makes the bar begin empty.
        fill.FillAmount = 0;
        var progress = loading.GameObject.AddComponent<ChainProgress>();
        progress.Controller = controller;
        progress.Fill = fill;

        // Info panel: frame inside (0), title (1), rule (2), message (3), retry button (4).
        GameObject info = Notice(canvas.Transform, "InfoPanel", "NOTICE", string.Empty,
            "RetryButton", "TRY AGAIN", controller.ReconectToGame, MenuStyle.Secondary);
        // The update text is fixed, while the info panel above starts with an empty message
        // because its text depends on what happens at run time.
        GameObject update = Notice(canvas.Transform, "UpdatePanel", "UPDATE AVAILABLE",
            "A newer version of Shardfall is out. Update to keep playing.",
            "UpdateButton", "UPDATE", controller.OpenUpdatePage, MenuStyle.AccentDark);

        controller.m_ItemContainer = Progression.ItemContainer.CreateTemplate();
        controller.m_Ads = AdsManager.CreateTemplate();
        controller.m_GPS = GameServicesController.CreateTemplate();
        controller.m_LoadingPanel = loading.GameObject;
        controller.m_InfoPanel = info;
        controller.m_UpdateMenu = update;
        // Must stay after the six assignments above, since activation lets the controller begin
        // its work with them.
        controllerObject.SetActive(true);
    }

    /// <summary>A framed, hidden panel with a title, a rule, a message (child 3) and one button.</summary>
    private static GameObject Notice(Transform parent, string name, string heading, string body,
        string buttonName, string caption, Action onClick, Color buttonColor)
    {
        // Widgets are created in child-index order, so one inserted before the message would push
        // it away from index 3.
        Image frame = Widgets.Panel(parent, name, MenuStyle.Frame);
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(640, 300));
        Image inside = Widgets.Panel(frame.Transform, "Inside", MenuStyle.Panel);
        inside.RectTransform.Stretch(3, 3, 3, 3);
        Text title = Widgets.Label(frame.Transform, "Title", heading, 30, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        // Measured down the 300-unit frame, the title takes 18 to 62, the rule 66 to 70, the
        // message 84 to 204 and the button 216 to 276. A taller message needs a taller frame.
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(600, 44));
        Image rule = Widgets.Panel(frame.Transform, "Icon", MenuStyle.Accent);
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(120, 4));
        Text message = Widgets.Label(frame.Transform, "Message", body, 26, TextAnchor.MiddleCenter);
        message.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(580, 120));
        Button button = MenuStyle.Button(frame.Transform, buttonName, caption, onClick, buttonColor);
        button.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(260, 60));
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>Fills the loading bar as the chain's steps complete.</summary>
    private sealed class ChainProgress : Component
    {
        public ConnectionController? Controller { get; set; }

        public Image? Fill { get; set; }

        protected override void OnUpdate()
        {
            // Both properties are assigned after the component is added, so an update without them
            // leaves the bar alone.
            if (Controller is not null && Fill is not null)
            {
                // The cast keeps the division fractional; whole-number division would stay at 0
                // until the last step.
                float target = Controller.CompletedSteps / (float)ConnectionController.StepCount;
                // Closes a share of the remaining gap: at 1/60 s the share is 0.2, so a gap of 0.5
                // shrinks to 0.4. The cap of 1 stops a frame longer than 1/12 s from overshooting.
                Fill.FillAmount += (target - Fill.FillAmount) * Math.Min(1f, Time.DeltaTime * 12f);
            }
        }
    }
}
