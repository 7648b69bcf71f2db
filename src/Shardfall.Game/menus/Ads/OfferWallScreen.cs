/*
 * Shows the offer wall as a canvas built in code and fills it with rows once the server has listed
 * its offers. Open closes an earlier wall, hands over the network, builds the frame and records
 * the new wall in Current. OnStart then runs Load, which waits for a refresh and passes the list
 * to Fill. A row's button starts that offer's video through the network and closes the wall, so
 * completion and credit are handled there and not here.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Scenes;

namespace Shardfall.Game.Menus;

/// <summary>
/// The offer wall: the server's offers, each completed by watching a longer video that credits its gems on the
/// server. Credits are claimed from the menu's offer-wall panel.
/// </summary>
public sealed class OfferWallScreen : Component
{
    public const int SortOrder = 900;

    /// <summary>
    /// Set by Open once the component exists; Load ends at once while it is null.
    /// </summary>
    private ServerAdNetwork? _network;
    private Transform? _list;
    private Text? _status;

    /// <summary>The wall on screen, if any.</summary>
    public static OfferWallScreen? Current { get; private set; }

    /// <summary>Opens the wall over the current scene and lists the offers.</summary>
    public static OfferWallScreen Open(ServerAdNetwork network)
    {
        // Closing first keeps a single wall: Close clears Current, which is set again below once
        // the new wall is built.
        Current?.Close();
        Canvas canvas = Widgets.Canvas("OfferWall", SortOrder);
        OfferWallScreen wall = canvas.GameObject.AddComponent<OfferWallScreen>();
        wall._network = network;
        wall.Build(canvas.Transform);
        Current = wall;
        return wall;
    }

    protected override void OnStart() => StartRoutine(Load());

    protected override void OnUpdate()
    {
        // While a video owns Escape the key is left to it, so the same press does not close the
        // wall too.
        if (Input.GetKeyDown(Key.Escape) && !VideoPlayback.OwnsEscape)
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        // The wall may be destroyed without Close, so Current is cleared here as well. The
        // comparison protects a newer wall: if this one is destroyed after its successor opened,
        // Current already names the successor and must stay.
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

    private IEnumerator Load()
    {
        if (_network is null)
        {
            yield break;
        }
        // A failed refresh leaves the network's earlier list in place, so Fill may show older
        // offers, or the empty message if there were none.
        yield return _network.RefreshOffers();
        Fill(_network.Offers);
    }

    private void Build(Transform root)
    {
        Image shade = Widgets.Panel(root, "Shade", new Color(0, 0, 0, 0.7f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(760, 560));
        Text title = Widgets.Label(panel.Transform, "Title", "FREE GEMS", 36, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(700, 50));
        Text hint = Widgets.Label(panel.Transform, "Hint", "Watch a short film to complete an offer. Gems wait on the menu.",
            20, TextAnchor.MiddleCenter);
        hint.Color = MenuStyle.Muted;
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(700, 30));
        RectTransform list = Widgets.Element(panel.Transform, "Offers");
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(700, 340));
        _list = list.Transform;
        // One label serves as the loading text and the empty message; Fill blanks it when there
        // are offers, because it stretches over the area the rows use.
        _status = Widgets.Label(list.Transform, "Status", "Loading offers...", 24, TextAnchor.MiddleCenter);
        _status.RectTransform.Stretch();
        Button close = MenuStyle.Button(panel.Transform, "CloseButton", "CLOSE", Close, MenuStyle.Secondary, 22);
        close.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(200, 52));
    }

    private void Fill(IReadOnlyList<ServerAdNetwork.Offer> offers)
    {
        if (_list is null || _status is null)
        {
            return;
        }
        _status.Value = offers.Count == 0 ? "No offers right now. Come back later." : string.Empty;
        // Five rows are what the list holds: they are 60 high and 68 apart, so the fifth ends at 4
        // * 68 + 60 = 332 of the 340 available. Further offers are not shown.
        for (int i = 0; i < offers.Count && i < 5; i++)
        {
            ServerAdNetwork.Offer offer = offers[i];
            Image row = Widgets.Panel(_list, "Offer" + i, new Color(1, 1, 1, 0.06f));
            row.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, i * 68), new Vector2(700, 60));
            Text name = Widgets.Label(row.Transform, "Title", offer.Title, 22, TextAnchor.MiddleLeft);
            name.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(380, 40));
            Text gems = Widgets.Label(row.Transform, "Gems", "+" + offer.Gems.ToString(CultureInfo.InvariantCulture) + " gems",
                22, TextAnchor.MiddleRight);
            gems.Color = Color.FromBytes(90, 220, 255);
            gems.Bold = true;
            gems.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(400, 0), new Vector2(120, 40));
            string caption = offer.Done ? "DONE" : "WATCH " + offer.Seconds.ToString(CultureInfo.InvariantCulture) + "s";
            // The lambda captures this pass's own offer. The video's routine belongs to the
            // network component, so closing the wall right after starting it does not take the
            // routine's owner away.
            Button watch = MenuStyle.Button(row.Transform, "WatchButton", caption, () =>
            {
                _network?.WatchOffer(offer);
                Close();
            }, offer.Done ? new Color(0.3f, 0.3f, 0.34f) : MenuStyle.AccentDark, 20);
            watch.Interactable = !offer.Done;
            watch.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(150, 46));
        }
    }
}
