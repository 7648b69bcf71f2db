/*
 * Builds a modal-style message from UI widgets and keeps at most one registered in the static
 * Current. Show closes the registered panel, builds a new canvas and registers it last; the OK
 * button and Escape both end in Close. OverlayEscape reads Current to decide whether Escape
 * belongs to an overlay, so Current must be cleared whichever way the panel goes away.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Scenes;

namespace Shardfall.Game.Menus;

/// <summary>A short message over the current scene with an OK button (a failed login or share says why here).</summary>
public sealed class MessagePanel : Component
{
    public const int SortOrder = 980;

    /// <summary>The message on screen, if any.</summary>
    public static MessagePanel? Current { get; private set; }

    /// <summary>The heading and the text shown.</summary>
    public string Heading { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    /// <summary>Shows <paramref name="text"/> in place of any message shown.</summary>
    public static MessagePanel Show(string heading, string text)
    {
        // Closing first clears Current and destroys the old canvas, so two messages never stack at
        // the same sort order.
        Current?.Close();
        Canvas canvas = Widgets.Canvas("MessagePanel", SortOrder);
        MessagePanel panel = canvas.GameObject.AddComponent<MessagePanel>();
        panel.Heading = heading;
        panel.Text = text;
        Image shade = Widgets.Panel(canvas.Transform, "Shade", new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        Image box = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(560, 250));
        Text title = Widgets.Label(box.Transform, "Title", heading, 30, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 44));
        Text body = Widgets.Label(box.Transform, "Message", text, 22, TextAnchor.MiddleCenter);
        body.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(500, 90));
        Button ok = MenuStyle.Button(box.Transform, "OkButton", "OK", panel.Close, MenuStyle.Secondary, 22);
        ok.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(180, 50));
        Current = panel;
        return panel;
    }

    protected override void OnUpdate()
    {
        // While video playback owns Escape, the key press leaves this message open.
        if (Input.GetKeyDown(Key.Escape) && !VideoPlayback.OwnsEscape)
        {
            // Recorded before Close clears Current, so OverlayEscape.IsOwned stays true for the
            // rest of this frame and the same key press does not reach the scene beneath.
            OverlayEscape.ClosedByEscape();
            Close();
        }
    }

    protected override void OnDestroy()
    {
        // Covers destruction that did not go through Close; the identity check keeps an old panel
        // from clearing a newer one's registration.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    public void Close()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        Host.Destroy(GameObject);
    }
}
