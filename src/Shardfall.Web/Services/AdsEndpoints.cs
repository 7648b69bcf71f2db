/*
 * Serves rewarded videos and an offer wall to registered devices over HTTP. Map binds each route
 * to Handle, where ApiPipeline checks the request and then calls one operation with the store, the
 * device id, the JSON body and the time. A device registers, Start records a view, and Complete
 * settles that view with a receipt. A completed offer leaves credits in the store, which Claim
 * later pays out as one amount. Each operation does its reads and writes of the store inside one
 * Transact call, and rules checked at the start are checked again at completion, because several
 * views can be open at once.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shardfall.Web.Services;

/// <summary>
/// The rewarded-video service under "Zivido/Api/": POST "Device" (register an id and token), "Ads/Ready",
/// "Ads/Start", "Ads/Complete", "Offers" and "Offers/Claim". The server's clock stamps everything; a completion or a
/// claim sent again gets the same receipt, never a second grant. Answers: 400 malformed, 403 unknown device or
/// token, 404 no such view for this device, 409 refused by a rule, 410 expired, 413 too large (unread), 425 too
/// soon, 429 too many (with Retry-After), 503 without a data folder or a readable prize sheet.
/// </summary>
public sealed class AdsEndpoints : IDisposable
{
    public const string Root = "/Zivido/Api/";
    public const string DeviceIdHeader = ApiPipeline.DeviceIdHeader;
    public const string DeviceTokenHeader = ApiPipeline.DeviceTokenHeader;
    public const string AppKeyHeader = ApiPipeline.AppKeyHeader;

    /// <summary>HTTP 425: a completion that came before the video could have ended.</summary>
    public const int TooEarly = 425;

    /// <summary>Zones that pay a prize, counted against the limits.</summary>
    private static readonly string[] _paidZones = ["mainMenu", "shop", "iAP", "getBack"];

    /// <summary>Every zone a video can be shown for (the zone names of the client; "Count" closes dialogs and is none).</summary>
    private static readonly string[] _zones =
        ["mainMenu", "shop", "iAP", "weaponRent", "offerBoost", "skipMission", "incomeBooster", "getBack", "doubleReward", "doubleDailyReward"];

    /// <summary>
    /// Asked anew by each operation. Prizes() may give null, which closes the paid zones but leaves
    /// the others working.
    /// </summary>
    private readonly ServicesContent _content;
    private readonly ServicesSettings _settings;
    private readonly ApiPipeline _api;

    // The store is shared with the other services and disposed with them, not here.
    internal AdsEndpoints(ServicesStore? store, ServicesContent content, ServicesSettings settings, TimeProvider clock)
    {
        _content = content;
        _settings = settings;
        // A null store is passed on as it is: the pipeline answers 503 before it calls an
        // operation, so the operations can rely on a store being there.
        _api = new ApiPipeline(store, clock, settings.MaxBodyBytes, (settings.DeviceBurst, settings.DevicePerSecond),
            (settings.AddressBurst, settings.AddressPerSecond));
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        // Registration runs without authentication because the device has no stored token yet; the
        // other routes need the id and token headers.
        routes.MapPost(Root + "Device", c => Handle(c, authenticate: false, Register));
        routes.MapPost(Root + "Ads/Ready", c => Handle(c, authenticate: true, Ready));
        routes.MapPost(Root + "Ads/Start", c => Handle(c, authenticate: true, Start));
        routes.MapPost(Root + "Ads/Complete", c => Handle(c, authenticate: true, Complete));
        routes.MapPost(Root + "Offers", c => Handle(c, authenticate: true, Offers));
        routes.MapPost(Root + "Offers/Claim", c => Handle(c, authenticate: true, Claim));
    }

    public void Dispose() => _api.Dispose();

    /// <summary>
    /// The shape shared by the operations. The device is empty on an unauthenticated route, and
    /// nowMs is read once per request, so all comparisons in one operation use the same instant.
    /// </summary>
    private delegate ApiAnswer Operation(ServicesStore store, string device, JsonElement body, long nowMs);

    /// <summary>
    /// ApiRoute keeps its default of a required body, so even Ready and Offers, which ignore it,
    /// must be sent a JSON object such as {}.
    /// </summary>
    private Task Handle(HttpContext context, bool authenticate, Operation operation) =>
        _api.Handle(context, new ApiRoute(authenticate, _settings.AppKey),
            r => operation(r.Store, r.Device, r.Body, r.NowMs));

    private ApiAnswer Register(ServicesStore store, string _, JsonElement body, long nowMs)
    {
        if (ApiPipeline.Str(body, "id") is not { } id || !ApiPipeline.IsDeviceId(id)
            || ApiPipeline.Str(body, "token") is not { } token || !ApiPipeline.IsToken(token))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "id must be 32 hex digits, token 32 bytes in base 64");
        }
        // The pipeline draws from the per-device bucket just for authenticated routes, so
        // registration draws from it here. This comes after the format check, so malformed ids
        // open no buckets.
        if (!_api.TakeDevice(id))
        {
            return ApiAnswer.TooMany(TimeSpan.FromSeconds(1), "too many requests");
        }
        // The hash covers the base 64 text, not the decoded bytes, and must be made the same way
        // as in the pipeline's token check, or registered devices would be refused.
        byte[] hash = ApiPipeline.Hash(token);
        return store.Transact(tx =>
        {
            // Registering again with the same token succeeds and changes nothing, so a client may
            // repeat a lost request. Another token gets 403 and the stored hash stays.
            if (tx.DeviceHash(id) is { } known)
            {
                return CryptographicOperations.FixedTimeEquals(known, hash)
                    ? ApiAnswer.Ok(new { id })
                    : ApiAnswer.Error(StatusCodes.Status403Forbidden, "this id belongs to another token");
            }
            tx.AddDevice(id, hash, nowMs);
            return ApiAnswer.Ok(new { id });
        });
    }

    /// <summary>
    /// Lists the zones a device may ask for now. Without a prize sheet the paid zones drop out
    /// instead of failing the request. The list is a hint: Start checks again, and may still refuse
    /// a listed doubleReward.
    /// </summary>
    private ApiAnswer Ready(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        VideoPrizes? prizes = _content.Prizes();
        var zones = new List<string>();
        store.Transact(tx =>
        {
            foreach (string zone in _zones)
            {
                if (Array.IndexOf(_paidZones, zone) < 0 || (prizes is { } p && Allowance(tx, device, zone, p, nowMs).Videos > 0))
                {
                    zones.Add(zone);
                }
            }
            // The result is gathered in zones through the closure; this value is ignored.
            return 0;
        });
        return ApiAnswer.Ok(new { zones, offerWall = _content.Offers().Count > 0 });
    }

    /// <summary>
    /// Opens a view for an offer or a zone. A string "offer" wins over "zone"; an "offer" of
    /// another JSON type counts as absent.
    /// </summary>
    private ApiAnswer Start(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        string view = ApiPipeline.RandomId();
        if (ApiPipeline.Str(body, "offer") is { } offerId)
        {
            OfferRow? offer = _content.Offers().FirstOrDefault(o => o.Id == offerId);
            if (offer is null)
            {
                return ApiAnswer.Error(StatusCodes.Status404NotFound, "no such offer");
            }
            return store.Transact(tx =>
            {
                // This stops offers already credited, not a second open view of the same offer;
                // Complete repeats the check before it adds credit.
                if (tx.HasCredit(device, offer.Id))
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "offer already done");
                }
                tx.AddView(NewView(view, device, "offer", offer.Id, null, nowMs, offer.Seconds));
                return ApiAnswer.Ok(new { view, seconds = offer.Seconds });
            });
        }
        string? zone = ApiPipeline.Str(body, "zone");
        if (zone is null || Array.IndexOf(_zones, zone) < 0)
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "unknown zone");
        }
        string? grant = ApiPipeline.Str(body, "grant");
        VideoPrizes? prizes = _content.Prizes();
        return store.Transact(tx =>
        {
            if (zone == "doubleReward")
            {
                // The grant is the id of an earlier view, which must belong to this device, be
                // completed and have paid something. Offer views are completed with amount 0 and
                // so can't be doubled. A view that is itself a doubling has a Grant and is
                // refused, so 50 coins can become 100 but not 200.
                if (grant is null || tx.View(grant) is not { } granted || granted.Device != device || granted.Receipt is null
                    || granted.Amount <= 0 || granted.Grant is not null)
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "nothing of this device to double");
                }
                if (tx.IsDoubled(grant))
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "already doubled");
                }
            }
            else if (Array.IndexOf(_paidZones, zone) >= 0)
            {
                if (prizes is not { } p)
                {
                    return ApiAnswer.Error(StatusCodes.Status503ServiceUnavailable, "no prize sheet");
                }
                // Nothing is reserved here. Complete computes the allowance again, so a started
                // video can still end without a prize.
                if (Allowance(tx, device, zone, p, nowMs).Videos <= 0)
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "no more videos in this period");
                }
            }
            // A grant sent with another zone is dropped, because Complete treats any view with a
            // Grant as a doubling.
            tx.AddView(NewView(view, device, zone, null, zone == "doubleReward" ? grant : null, nowMs, _settings.VideoSeconds));
            return ApiAnswer.Ok(new { view, seconds = _settings.VideoSeconds });
        });
    }

    /// <summary>
    /// Settles a view once. The stored receipt is looked at before expiry and timing, so a
    /// completion resent long after the view expired still gets its first answer.
    /// </summary>
    private ApiAnswer Complete(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        if (ApiPipeline.Str(body, "view") is not { } id)
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "view missing");
        }
        string? currency = ApiPipeline.Str(body, "currency");
        // A missing amount, or a number that doesn't fit an int, becomes -1 and is refused below.
        int amount = body.TryGetProperty("amount", out JsonElement a) && a.TryGetInt32(out int n) ? n : -1;
        if (currency is not (null or "Coin" or "Gem") || amount < 0 || (currency is null && amount != 0))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "currency Coin or Gem with an amount, or none with 0");
        }
        VideoPrizes? prizes = _content.Prizes();
        IReadOnlyList<OfferRow> offers = _content.Offers();
        return store.Transact(tx =>
        {
            // A view of another device gets the same answer as an unknown id, so the reply doesn't
            // reveal that it exists.
            if (tx.View(id) is not { } view || view.Device != device)
            {
                return ApiAnswer.Error(StatusCodes.Status404NotFound, "no such view for this device");
            }
            if (view.Receipt is not null)
            {
                // A resent completion gets its receipt again; a different prize is a forgery.
                return view.Currency == currency && view.Amount == amount
                    ? Receipt(view.Id, view.Receipt, view.Currency, view.Amount)
                    : ApiAnswer.Error(StatusCodes.Status409Conflict, "this view was completed with another prize");
            }
            if (nowMs > view.ExpiresMs)
            {
                return ApiAnswer.Error(StatusCodes.Status410Gone, "view expired");
            }
            // A view of 30 seconds started at 1,000,000 ms is refused at 1,029,999 and accepted
            // from 1,030,000. The view stays open after a refusal, so the client can try again.
            if (nowMs - view.StartedMs < view.LengthMs)
            {
                return ApiAnswer.Error(TooEarly, "completed before the video's end");
            }
            string receipt = ApiPipeline.RandomId();
            if (view.Offer is { } offerId)
            {
                // The offer must still be listed now, and its present Gems value is what gets
                // credited, not the one at the start.
                if (currency is not null || offers.FirstOrDefault(o => o.Id == offerId) is not { } offer)
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "an offer pays its credits, nothing else");
                }
                if (tx.HasCredit(device, offerId))
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "offer already done");
                }
                // The view itself records no currency and 0; the gems reach the client through
                // Claim.
                tx.AddCredit(view.Id, device, offerId, offer.Gems);
                tx.Complete(view.Id, nowMs, receipt, null, 0);
                return Receipt(view.Id, receipt, null, 0);
            }
            // This must come before the unpaid-zone branch: doubleReward is not among the paid
            // zones and would be turned away there as paying nothing.
            if (view.Grant is { } grantId)
            {
                ViewRow? granted = tx.View(grantId);
                // The client sends the single prize, not the sum: doubling a grant of 50 coins is
                // completed with 50.
                if (granted is null || granted.Currency != currency || granted.Amount != amount)
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "a doubling pays the doubled prize once more");
                }
                if (tx.IsDoubled(grantId))
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "already doubled");
                }
                tx.Complete(view.Id, nowMs, receipt, currency, amount);
                return Receipt(view.Id, receipt, currency, amount);
            }
            if (Array.IndexOf(_paidZones, view.Zone) < 0)
            {
                if (currency is not null)
                {
                    return ApiAnswer.Error(StatusCodes.Status409Conflict, "this zone pays nothing");
                }
                tx.Complete(view.Id, nowMs, receipt, null, 0);
                return Receipt(view.Id, receipt, null, 0);
            }
            if (prizes is not { } p)
            {
                return ApiAnswer.Error(StatusCodes.Status503ServiceUnavailable, "no prize sheet");
            }
            bool sheetAmount = (currency == "Coin" && amount == p.Coins) || (currency == "Gem" && amount == p.Gems);
            // The zero test matters when the sheet itself lists 0 for a currency, since an amount
            // of 0 would then match it.
            if (!sheetAmount || amount == 0)
            {
                return ApiAnswer.Error(StatusCodes.Status409Conflict, "not a prize of the sheet");
            }
            (long videos, long gems) = Allowance(tx, device, view.Zone, p, nowMs);
            // Coins need just a video left in the window; gems need a gem prize left as well.
            if (videos <= 0 || (currency == "Gem" && gems <= 0))
            {
                return ApiAnswer.Error(StatusCodes.Status409Conflict, "over the limit of this period");
            }
            tx.Complete(view.Id, nowMs, receipt, currency, amount);
            return Receipt(view.Id, receipt, currency, amount);
        });
    }

    private ApiAnswer Offers(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        IReadOnlyList<OfferRow> offers = _content.Offers();
        return store.Transact(tx =>
        {
            var list = offers.Select(o => new { id = o.Id, title = o.Title, gems = o.Gems, seconds = o.Seconds,
                done = tx.HasCredit(device, o.Id) }).ToList();
            // The credits travel as text, the way the offer wall reports them.
            return ApiAnswer.Ok(new { offers = list, credits = tx.Unclaimed(device).ToString(CultureInfo.InvariantCulture) });
        });
    }

    /// <summary>
    /// Pays out the unclaimed credits under an id chosen by the client. A known id returns its
    /// stored receipt and amount, even if new credits have arrived since. Ids are shared by all
    /// devices, so one used by another device gives 409.
    /// </summary>
    private ApiAnswer Claim(ServicesStore store, string device, JsonElement body, long nowMs)
    {
        if (ApiPipeline.Str(body, "claim") is not { Length: > 0 and <= 64 } id)
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "claim id missing");
        }
        return store.Transact(tx =>
        {
            if (tx.Claim(id) is { } known)
            {
                return known.Device == device
                    ? ApiAnswer.Ok(new { claim = id, receipt = known.Receipt, amount = known.Amount })
                    : ApiAnswer.Error(StatusCodes.Status409Conflict, "claim id taken");
            }
            long unclaimed = tx.Unclaimed(device);
            if (unclaimed <= 0)
            {
                return ApiAnswer.Error(StatusCodes.Status409Conflict, "nothing to claim");
            }
            // The total is a long, so it is capped before the cast: 3,000,000,000 gives
            // 2,147,483,647 instead of wrapping to a negative number.
            int amount = (int)Math.Min(unclaimed, int.MaxValue);
            string receipt = ApiPipeline.RandomId();
            tx.AddClaim(id, device, receipt, amount, nowMs);
            return ApiAnswer.Ok(new { claim = id, receipt, amount });
        });
    }

    /// <summary>
    /// What a zone still allows this device: at most twice the show count of videos and two gem prizes in any window
    /// (the most two periods' play reaches across a boundary), the window shortened by the slack.
    /// </summary>
    private (long Videos, long Gems) Allowance(ServicesStore.Tx tx, string device, string zone, VideoPrizes prizes, long nowMs)
    {
        // With a window of 24 hours and a slack of 1, prizes from the last 23 hours count. A
        // ShowCount of 5 allows 10 videos, so 7 paid leave 3. Results can be negative, for
        // instance after ShowCount was lowered, so callers test for 0 or less.
        long since = nowMs - (long)(_settings.LimitWindow - _settings.LimitSlack).TotalMilliseconds;
        long videos = (2L * prizes.ShowCount) - tx.PaidSince(device, zone, since, gemsOnly: false);
        long gems = 2 - tx.PaidSince(device, zone, since, gemsOnly: true);
        return (videos, gems);
    }

    /// <summary>
    /// The lifetime is added after the video's length: 30 seconds with a lifetime of 10 minutes
    /// expire 630,000 ms after the start. The view begins without a receipt, which is how Complete
    /// knows it is still open.
    /// </summary>
    private ViewRow NewView(string id, string device, string zone, string? offer, string? grant, long nowMs, int seconds) =>
        new(id, device, zone, offer, grant, nowMs, seconds * 1000L,
            nowMs + (seconds * 1000L) + (long)_settings.ViewLifetime.TotalMilliseconds, null, null, null, 0);

    private static ApiAnswer Receipt(string view, string receipt, string? currency, int amount) =>
        ApiAnswer.Ok(new { view, receipt, currency, amount });
}
