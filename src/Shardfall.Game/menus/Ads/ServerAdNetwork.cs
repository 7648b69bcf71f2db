/*
 * Talks to the video service and turns its answers into ready placements, offers, events and
 * settled grants. Init starts Connect, which registers the device, then refreshes the ready
 * placements and sends the grants left in PendingGrants. Play asks the server for a view, shows
 * the video and on completion either raises VideoCompleted or stores an offer grant and sends it.
 * SendAll posts the waiting grants one at a time, and Settle pays, drops or keeps each by the
 * answer. The flags _registered, _sending and _sendAgain are shared by these routines and decide
 * when sending may run.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using WebRequest = Shardfall.Engine.Services.WebRequest;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Game.Core;

namespace Shardfall.Game.Menus;

/// <summary>
/// The rewarded-video service of our own web server, under "Zivido/Api/": this device's registration, which
/// placements have a video, starting and completing views, the offer wall and its claims. Every request is a routine
/// awaiting the web client; nothing waits on a frame.
/// </summary>
public sealed class ServerAdNetwork : Component, IAdNetwork
{
    /// <summary>
    /// Placement names from the last refresh, matched exactly, case included. It is empty until the
    /// first answer, so no video counts as ready before then.
    /// </summary>
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Connect loads or creates it; kept afterwards, so a second Init registers the same
    /// identity.
    /// </summary>
    private (string Id, string Token)? _device;
    private string _appKey = string.Empty;
    private bool _registered;
    private bool _sending;
    /// <summary>
    /// Set when SendPending is called during a running send; it makes SendAll take another pass,
    /// which picks up grants added after the current pass took its copy.
    /// </summary>
    private bool _sendAgain;

    public event Action<string>? VideoCompleted;

    public event Action? VideoClosed;

    public event Action? VideoFailed;

    public event Action<IReadOnlyDictionary<string, string>>? OfferWallCredited;

    /// <summary>Whether the server has taken this device's registration.</summary>
    public bool IsRegistered => _registered;

    /// <summary>Whether the offer wall has offers.</summary>
    public bool IsOfferWallReady { get; private set; }

    /// <summary>The offers the server listed last (id, title, gems, seconds, done).</summary>
    public IReadOnlyList<Offer> Offers { get; private set; } = [];

    public void Init(string appKey)
    {
        _appKey = appKey ?? string.Empty;
        StartRoutine(Connect());
    }

    public bool IsVideoReady(string placement) => _ready.Contains(placement);

    public void ShowVideo(string placement, string? grant) => StartRoutine(Play(placement, grant, null, "Rewarded video"));

    public void ShowOfferWall() => OfferWallScreen.Open(this);

    /// <summary>Shows the video of offer <paramref name="offer"/>; its completion credits the offer on the server.</summary>
    public void WatchOffer(Offer offer) => StartRoutine(Play(null, null, offer, "Offer: " + offer.Title));

    public void RequestOfferWallCredits() => StartRoutine(FetchOffers(report: true));

    /// <summary>Lists the offers again (the offer wall's screen calls it when it opens).</summary>
    public Routine RefreshOffers() => StartRoutine(FetchOffers(report: false));

    public void SendPending()
    {
        // Only one send runs at a time, so two routines do not post the same grant side by side.
        if (_sending)
        {
            _sendAgain = true;
            return;
        }
        StartRoutine(SendAll());
    }

    public void ApplicationPaused(bool paused)
    {
        // Readiness may have changed while the application was away. Before registration there is
        // nothing to refresh, since Connect does it itself.
        if (!paused && _registered)
        {
            StartRoutine(RefreshReady());
        }
    }

    /// <summary>Sends a body to an endpoint with this device's headers.</summary>
    public WebRequest Post(string path, object body)
    {
        // The member names of the anonymous bodies become the JSON keys, so renaming one, such as
        // view or claim, changes what the server receives.
        return Host.Services.Web.Post(ServiceDevice.ApiBase + path, JsonSerializer.Serialize(body),
            ServiceDevice.Headers(_device, _appKey));
    }

    private IEnumerator Connect()
    {
        _device ??= ServiceDevice.LoadOrCreate(Host.Services.SecureStore);
        (string id, string token) = _device.Value;
        WebRequest request = Post(ServiceDevice.RegisterPath, new { id, token });
        yield return request;
        // On failure _registered stays false, so SendAll ends without posting and the grants stay
        // in the outbox.
        if (!request.IsSuccess)
        {
            Log.Warning($"Video service unreachable ({request.Error}): no videos.");
            yield break;
        }
        _registered = true;
        yield return RefreshReady();
        // Sends what an earlier session left behind; it must follow _registered being set, or
        // SendAll would stop at its first check.
        SendPending();
    }

    private IEnumerator RefreshReady()
    {
        WebRequest request = Post("Ads/Ready", new { });
        yield return request;
        // Cleared before the answer is checked, so a failed or unreadable reply leaves no video
        // and no offer wall marked as ready.
        _ready.Clear();
        IsOfferWallReady = false;
        if (!request.IsSuccess || JsonReply.ParseObject(request.Text) is not { } answer)
        {
            yield break;
        }
        using (answer)
        {
            if (answer.RootElement.TryGetProperty("zones", out JsonElement zones) && zones.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement zone in zones.EnumerateArray())
                {
                    if (zone.ValueKind == JsonValueKind.String)
                    {
                        _ready.Add(zone.GetString()!);
                    }
                }
            }
            IsOfferWallReady = answer.RootElement.TryGetProperty("offerWall", out JsonElement wall)
                && wall.ValueKind == JsonValueKind.True;
        }
    }

    private IEnumerator Play(string? placement, string? grant, Offer? offer, string heading)
    {
        // A null offer means a rewarded video for a placement; otherwise the view is started for
        // the offer and placement is not sent.
        WebRequest start = offer is null ? Post("Ads/Start", new { zone = placement, grant })
            : Post("Ads/Start", new { offer = offer.Id });
        yield return start;
        string? view = null;
        double seconds = 0;
        if (start.IsSuccess && JsonReply.ParseObject(start.Text) is { } answer)
        {
            using (answer)
            {
                view = JsonReply.String(answer.RootElement, "view");
                seconds = answer.RootElement.TryGetProperty("seconds", out JsonElement s) && s.TryGetDouble(out double d) ? d : 0;
            }
        }
        // Needs a view id and a length from 0 to 600 seconds. A missing length counts as 0 and
        // passes; the negated comparison would also turn away a value that is not a number.
        if (view is null || !(seconds >= 0) || seconds > 600)
        {
            Log.Warning($"Video for '{placement ?? offer?.Id}' not started: {start.Error ?? "unreadable answer"}");
            // VideoFailed, like the other video events, concerns rewarded videos only; an offer
            // that fails to start is just logged.
            if (offer is null)
            {
                VideoFailed?.Invoke();
            }
            yield break;
        }
        VideoPlayback.Show((float)seconds, heading,
            completed: () =>
            {
                if (offer is null)
                {
                    VideoCompleted?.Invoke(view);
                    return;
                }
                // Stored before it is sent, so quitting in between does not lose the completion.
                // Zone is only a filler: an offer is not of kind Video, so neither CountFor nor
                // Apply counts it against a zone.
                PendingGrants.Add(new PendingGrant { Id = view, Kind = GrantKind.Offer, Zone = EVideoAdZones.Count });
                SendPending();
            },
            closed: _ =>
            {
                if (offer is null)
                {
                    VideoClosed?.Invoke();
                }
                // This component may have been destroyed while the video played, and a routine
                // needs a living owner.
                if (this.Exists())
                {
                    StartRoutine(RefreshReady());
                }
            });
    }

    private IEnumerator FetchOffers(bool report)
    {
        WebRequest request = Post("Offers", new { });
        yield return request;
        // Returning here keeps the previous Offers, unlike RefreshReady, which empties its state
        // on failure.
        if (!request.IsSuccess || JsonReply.ParseObject(request.Text) is not { } answer)
        {
            yield break;
        }
        string? credits;
        using (answer)
        {
            var offers = new List<Offer>();
            if (answer.RootElement.TryGetProperty("offers", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement o in list.EnumerateArray())
                {
                    // An entry without an id is skipped, as its video could not be started; a
                    // missing title falls back to the id.
                    if (JsonReply.String(o, "id") is { } id)
                    {
                        offers.Add(new Offer(id, JsonReply.String(o, "title") ?? id, JsonReply.Int(o, "gems"), JsonReply.Int(o, "seconds"),
                            o.TryGetProperty("done", out JsonElement done) && done.ValueKind == JsonValueKind.True));
                    }
                }
            }
            Offers = offers;
            // Accepts the credits as text or as a number: both "25" and 25 become the string 25.
            // It is copied out here because the JSON elements cannot be read once the answer is
            // disposed.
            credits = answer.RootElement.TryGetProperty("credits", out JsonElement c)
                ? c.ValueKind == JsonValueKind.String ? c.GetString() : c.GetRawText()
                : null;
        }
        // Only a credit request reports; a refresh for the wall's list updates Offers without
        // raising the event.
        if (report && credits is not null)
        {
            OfferWallCredited?.Invoke(new Dictionary<string, string>(StringComparer.Ordinal) { [AdsManager.CreditsKey] = credits });
        }
    }

    private IEnumerator SendAll()
    {
        _sending = true;
        try
        {
            do
            {
                _sendAgain = false;
                if (!_registered)
                {
                    yield break;
                }
                // The copy is needed because Settle removes grants from the very list that All
                // returns, which would break the enumeration.
                foreach (PendingGrant grant in PendingGrants.All.ToArray())
                {
                    // A claim sends only its id, as the server counts its gems; a video or offer
                    // sends its view with the prize, or amount 0 when it has no currency.
                    WebRequest request = grant.Kind == GrantKind.Claim
                        ? Post("Offers/Claim", new { claim = grant.Id })
                        : Post("Ads/Complete", new
                        {
                            view = grant.Id,
                            currency = grant.Currency?.ToString(),
                            amount = grant.Currency is null ? 0 : grant.Amount,
                        });
                    yield return request;
                    if (!Settle(grant, request))
                    {
                        // The server is away or busy: the rest waits for the next menu visit.
                        yield break;
                    }
                }
            }
            while (_sendAgain);
        }
        finally
        {
            // Runs on the early exits too; otherwise _sending would stay true and later calls
            // would only set _sendAgain.
            _sending = false;
        }
    }

    /// <summary>Pays or drops a grant by the server's answer; false when the answer leaves it waiting.</summary>
    private bool Settle(PendingGrant grant, WebRequest request)
    {
        if (request.IsSuccess)
        {
            // The receipt's amount matters only to a claim; Apply pays other grants the amount
            // stored with them.
            int? amount = null;
            if (JsonReply.ParseObject(request.Text) is { } receipt)
            {
                using (receipt)
                {
                    amount = JsonReply.Int(receipt.RootElement, "amount");
                }
            }
            // Apply returns null when the grant is no longer waiting or no profile is loaded;
            // nothing was paid then, so AfterPaid is skipped and the loop moves on.
            if (PendingGrants.Apply(grant.Id, amount) is { } paid)
            {
                AfterPaid(paid);
            }
            return true;
        }
        HttpStatusCode? status = request.StatusCode;
        // A 4xx answer is a final refusal, except 408 and 429, which ask for a later try. So 404
        // drops the grant, while 429, 503 or no status at all keep it and end the pass.
        if (status is { } code && (int)code is >= 400 and < 500 && code is not (HttpStatusCode.TooManyRequests
            or HttpStatusCode.RequestTimeout))
        {
            PendingGrants.Drop(grant.Id, request.Error ?? code.ToString());
            // The claim is gone from the outbox, so the server is asked again for the credits it
            // still holds.
            if (grant.Kind == GrantKind.Claim)
            {
                RequestOfferWallCredits();
            }
            return true;
        }
        return false;
    }

    private void AfterPaid(PendingGrant paid)
    {
        // An offer pays nothing on the device; its gems were credited on the server, so the new
        // credits are fetched instead of blinking the money display.
        if (paid.Kind == GrantKind.Offer)
        {
            RequestOfferWallCredits();
            return;
        }
        if (paid.Kind == GrantKind.Video && paid.Zone is EVideoAdZones.skipMission or EVideoAdZones.doubleDailyReward)
        {
            VideoRewardController.NotifyScreenGranted(paid.Zone);
        }
        CoinGemInfo.BlinkAll();
    }

    /// <summary>One offer of the offer wall.</summary>
    public sealed record Offer(string Id, string Title, int Gems, int Seconds, bool Done)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Id} ({Gems} gems)");
    }
}
