/*
 * Registers and signs in local accounts, issues tokens tied to a device, and makes and serves
 * share pages. The three POST routes go through an ApiPipeline, which calls the handler with an
 * ApiRequest, while the share page is answered directly. Register and SignIn both begin with
 * Credentials, which checks the fields and the password limiters before any password is hashed,
 * and both end by storing the hash of a new token. Share finds the account from that hash and the
 * device. Failed sign-ins are counted only in memory by SignInGuard, so a restart forgets them.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Shardfall.Web.Services;

/// <summary>
/// Local social accounts and share pages: POST "Zivido/Api/Account/Register" and "Account/SignIn" (a name, a password
/// and the requested read scopes; the answer is the account's stable id and a token for this device), POST
/// "Zivido/Api/Share" (with the account's token: makes a page "s/" plus a random id) and GET "s/{id}" (the page).
/// Passwords are kept only as salted PBKDF2-SHA256 hashes and tokens only as SHA-256 hashes; no e-mail is kept.
/// Five failed sign-ins lock a name for 15 minutes on the monotonic clock.
/// </summary>
public sealed class AccountEndpoints : IDisposable
{
    public const string RegisterPath = AdsEndpoints.Root + "Account/Register";
    public const string SignInPath = AdsEndpoints.Root + "Account/SignIn";
    public const string SharePath = AdsEndpoints.Root + "Share";
    public const string SharePagePrefix = "s/";
    public const string AccountTokenHeader = "X-Account-Token";

    /// <summary>The share page's title and description, word for word.</summary>
    public const string ShareTitle = "Shardfall: 3D Battle Zivido";

    public const string ShareDescription = "Shardfall: 3D Battle Zivido is an awesome game! Join the worldwide Combat!";

    /// <summary>The read scopes a login may ask for.</summary>
    public static readonly IReadOnlyList<string> KnownScopes = ["public_profile", "email"];

    private const int MinPassword = 8;
    private const int MaxPassword = 128;
    private const int SaltBytes = 16;
    /// <summary>
    /// Not stored with the account, unlike the salt and the iteration count. Changing it would make
    /// existing hashes fail the comparison, since their length would differ.
    /// </summary>
    private const int HashBytes = 32;

    private readonly GamesSettings _settings;
    private readonly TimeProvider _clock;
    private readonly ApiPipeline _api;
    /// <summary>
    /// Both limiters stay null when the settings turn rate limiting off.
    /// </summary>
    private readonly PartitionedRateLimiter<string>? _passwords;
    private readonly PartitionedRateLimiter<string>? _shares;
    private readonly SignInGuard _guard;
    private readonly string _storePage;
    // A hash to check against for an unknown name, so that answering takes as long as for a known one.
    private readonly AccountRow _decoy;

    internal AccountEndpoints(ServicesStore? store, GamesSettings settings, TimeProvider clock, Action<string>? warn)
    {
        _settings = settings;
        _clock = clock;
        _api = new ApiPipeline(store, clock, settings.MaxBodyBytes,
            settings.RateLimited ? (settings.DeviceBurst, settings.DevicePerSecond) : null,
            settings.RateLimited ? (settings.AddressBurst, settings.AddressPerSecond) : null, settings.LimitPeriod);
        if (settings.RateLimited)
        {
            _passwords = ApiPipeline.Limiter(settings.PasswordBurst, settings.PasswordPerMinute, TimeSpan.FromMinutes(1));
            _shares = ApiPipeline.Limiter(settings.ShareBurst, settings.SharePerMinute, TimeSpan.FromMinutes(1));
        }
        // Built whether or not rate limiting is on, so name locks still apply with the limiters
        // off.
        _guard = new SignInGuard(settings.SignInFailures, settings.SignInLock, clock);
        _storePage = StorePageOf(settings.StorePage, warn);
        // Needs _settings to be assigned already, because Iterations reads it.
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        _decoy = new AccountRow(string.Empty, string.Empty, salt, Derive("-", salt, Iterations), Iterations);
    }

    /// <summary>
    /// PBKDF2 throws on a count below 1, hence the floor. The count is saved with each account, so
    /// a changed setting affects new accounts while older ones are still checked with their own.
    /// </summary>
    private int Iterations => Math.Max(1, _settings.PasswordIterations);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(RegisterPath, c => _api.Handle(c, new ApiRoute(Authenticate: true), Register));
        routes.MapPost(SignInPath, c => _api.Handle(c, new ApiRoute(Authenticate: true), SignIn));
        routes.MapPost(SharePath, c => _api.Handle(c, new ApiRoute(Authenticate: true), Share));
        // Goes straight to its handler without the pipeline's authentication, so a shared link can
        // be opened in a browser.
        routes.MapMethods("/" + SharePagePrefix + "{id}", [HttpMethods.Get, HttpMethods.Head], Page);
    }

    public void Dispose()
    {
        _api.Dispose();
        _passwords?.Dispose();
        _shares?.Dispose();
    }

    /// <summary>The link of share pages: an absolute http(s) setting, else our own store page (with a warning when set).</summary>
    internal static string StorePageOf(string setting, Action<string>? warn)
    {
        // A blank setting means none was given, so it falls back without a warning.
        if (string.IsNullOrWhiteSpace(setting))
        {
            return GamesSettings.DefaultStorePath;
        }
        // Other schemes, such as file:, also parse as absolute addresses; the scheme test keeps
        // them out of the page's link.
        if (Uri.TryCreate(setting, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri.AbsoluteUri;
        }
        warn?.Invoke($"Store page '{setting}' is not an http or https address; share pages link to {GamesSettings.DefaultStorePath}.");
        return GamesSettings.DefaultStorePath;
    }

    private ApiAnswer Register(ApiRequest r)
    {
        // A non-null result is the refusal to send; the three out values are fully checked only
        // when it is null.
        if (Credentials(r, out string name, out string password, out string scopes) is { } refused)
        {
            return refused;
        }
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        // The slow hash is computed before the transaction starts, so the store isn't held up by
        // it.
        var account = new AccountRow(ApiPipeline.RandomId(), name, salt, Derive(password, salt, Iterations), Iterations);
        string token = NewToken();
        bool added = r.Store.Transact(tx =>
        {
            // False means the name is taken: no token is issued and the caller answers 409.
            if (!tx.AddAccount(account, r.NowMs))
            {
                return false;
            }
            // The store gets only the token's hash; the plain token leaves once, in the answer.
            tx.IssueToken(ApiPipeline.Hash(token), account.Id, r.Device, scopes, r.NowMs);
            return true;
        });
        return added ? Signed(account, token, scopes) : ApiAnswer.Error(StatusCodes.Status409Conflict, "this name is taken");
    }

    private ApiAnswer SignIn(ApiRequest r)
    {
        if (Credentials(r, out string name, out string password, out string scopes) is { } refused)
        {
            return refused;
        }
        // Comes before the lookup and the hashing, so a locked name costs neither. Even the right
        // password is refused until the lock runs out.
        if (_guard.LockedFor(name) is { } wait)
        {
            return ApiAnswer.TooMany(wait, "too many failed sign-ins for this name");
        }
        AccountRow? account = r.Store.Transact(tx => tx.AccountByName(name));
        AccountRow check = account ?? _decoy;
        // Uses the salt and count saved with the row. The comparison takes the same time wherever
        // the bytes differ.
        bool matches = CryptographicOperations.FixedTimeEquals(Derive(password, check.Salt, check.Iterations), check.Hash);
        // The null test stands on its own so that a match against the decoy can never sign anyone
        // in. Both cases count as a failure and give the same answer, which doesn't say which part
        // was wrong.
        if (account is null || !matches)
        {
            _guard.Failed(name);
            return ApiAnswer.Error(StatusCodes.Status401Unauthorized, "wrong name or password");
        }
        // Clears the count, so four failures followed by a success leave nothing towards a lock.
        _guard.Succeeded(name);
        string token = NewToken();
        r.Store.Transact(tx =>
        {
            tx.IssueToken(ApiPipeline.Hash(token), account.Id, r.Device, scopes, r.NowMs);
            return 0;
        });
        return Signed(account, token, scopes);
    }

    private ApiAnswer Share(ApiRequest r)
    {
        string token = r.Context.Request.Headers[AccountTokenHeader].ToString();
        // The form is checked first, so a malformed header never reaches the store. The lookup
        // takes the device along with the hash, as the token was issued for a device.
        string? account = ApiPipeline.IsToken(token)
            ? r.Store.Transact(tx => tx.TokenAccount(ApiPipeline.Hash(token), r.Device))
            : null;
        if (account is null)
        {
            return ApiAnswer.Error(StatusCodes.Status403Forbidden, "sign in to share");
        }
        // Keyed by account, so using several devices doesn't raise the allowance. The suggested
        // wait is the time for one new token: at 6 per minute it is 10 seconds.
        if (ApiPipeline.Refused(_shares, account, null))
        {
            return ApiAnswer.TooMany(TimeSpan.FromMinutes(1.0 / Math.Max(1, _settings.SharePerMinute)), "too many shares");
        }
        // Twelve random bytes become 24 lowercase hex digits, exactly the form Page accepts;
        // change the two together.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        r.Store.Transact(tx =>
        {
            tx.AddShare(id, account, r.NowMs);
            return 0;
        });
        return ApiAnswer.Ok(new { path = SharePagePrefix + id, title = ShareTitle, description = ShareDescription });
    }

    private async Task Page(HttpContext context)
    {
        HttpResponse response = context.Response;
        string id = context.Request.RouteValues["id"] as string ?? string.Empty;
        ServicesStore? store = _api.Store;
        // An id of any other shape skips the store and gets the same 404 as an unknown one.
        string? owner = store is not null && id.Length == 24 && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))
            ? store.Transact(tx => tx.ShareOwnerName(id))
            : null;
        if (owner is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] body = Encoding.UTF8.GetBytes(SharePage(owner, _storePage));
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "public, max-age=300";
        // Blocks scripts, images and other loads; inline styles must stay allowed because the page
        // is styled only through style attributes.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        response.Headers.XContentTypeOptions = "nosniff";
        // Counted in UTF-8 bytes, not characters, and set before the HEAD test so that HEAD
        // reports the length GET would send.
        response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(body, context.RequestAborted);
        }
    }

    /// <summary>The share page: every text, the link included, encoded for HTML.</summary>
    internal static string SharePage(string sharedBy, string link)
    {
        HtmlEncoder html = HtmlEncoder.Default;
        return $"""
            <!DOCTYPE html>
            <html lang="en">
            <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{html.Encode(ShareTitle)}</title>
            <meta name="description" content="{html.Encode(ShareDescription)}"></head>
            <body style="background:#151028;color:#eee;font-family:sans-serif;text-align:center;padding:3em">
            <h1 style="color:#ffaa28">{html.Encode(ShareTitle)}</h1>
            <p style="font-size:1.3em">{html.Encode(ShareDescription)}</p>
            <p>Shared by <b>{html.Encode(sharedBy)}</b></p>
            <p><a href="{html.Encode(link)}" style="display:inline-block;background:#ffaa28;color:#1e1208;padding:.8em 2em;font-weight:bold;text-decoration:none">GET THE GAME</a></p>
            </body>
            </html>
            """;
    }

    /// <summary>Reads and checks name, password and scopes; null when they are fine, else the refusal.</summary>
    private ApiAnswer? Credentials(ApiRequest r, out string name, out string password, out string scopes)
    {
        // An absent value becomes an empty string, so the checks below refuse it like any other
        // bad input.
        name = ApiPipeline.Str(r.Body, "name") ?? string.Empty;
        password = ApiPipeline.Str(r.Body, "password") ?? string.Empty;
        scopes = string.Empty;
        if (!ApiPipeline.IsPlayerName(name))
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, "name must be 1 to 16 printable ASCII characters");
        }
        // Length counts UTF-16 units, so a character outside the basic plane counts as two.
        if (password.Length is < MinPassword or > MaxPassword)
        {
            return ApiAnswer.Error(StatusCodes.Status400BadRequest, $"password must be {MinPassword} to {MaxPassword} characters");
        }
        var asked = new List<string>();
        // Scopes are optional, and leaving them out grants none. One unknown entry refuses the
        // whole request; repeats are dropped and the order is kept, so email, public_profile,
        // email becomes "email,public_profile".
        if (r.Body.TryGetProperty("scopes", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                return ApiAnswer.Error(StatusCodes.Status400BadRequest, "scopes must be a list");
            }
            foreach (JsonElement scope in list.EnumerateArray())
            {
                if (scope.ValueKind != JsonValueKind.String || !KnownScopes.Contains(scope.GetString()))
                {
                    return ApiAnswer.Error(StatusCodes.Status400BadRequest, "unknown scope");
                }
                if (!asked.Contains(scope.GetString()!))
                {
                    asked.Add(scope.GetString()!);
                }
            }
        }
        // Signed splits this string on the comma again, so a scope name must not contain one.
        scopes = string.Join(',', asked);
        // Each password check costs a PBKDF2 run: bounded per device and per address.
        string address = r.Context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The prefixes keep device and address keys apart within one limiter. A refused device
        // ends the test before an address token is taken, and running this last means malformed
        // requests use up no attempts.
        if (ApiPipeline.Refused(_passwords, "d:" + r.Device, null) || ApiPipeline.Refused(_passwords, "a:" + address, null))
        {
            return ApiAnswer.TooMany(TimeSpan.FromMinutes(1.0 / Math.Max(1, _settings.PasswordPerMinute)), "too many attempts");
        }
        return null;
    }

    /// <summary>
    /// Splitting an empty string would give a list with one empty scope, so that case gets an empty
    /// list instead.
    /// </summary>
    private static ApiAnswer Signed(AccountRow account, string token, string scopes) =>
        ApiAnswer.Ok(new { id = account.Id, name = account.Name, token, scopes = scopes.Length == 0 ? [] : scopes.Split(',') });

    /// <summary>
    /// 32 random bytes give 44 Base64 characters.
    /// </summary>
    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Registration, sign-in and the decoy all use this, so their hashes stay comparable.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>Failed sign-ins per name, in memory, timed on the monotonic clock so a moved wall clock changes nothing.</summary>
    private sealed class SignInGuard(int failures, TimeSpan lockFor, TimeProvider clock)
    {
        /// <summary>
        /// Ignores case, so spellings such as "Bob" and "BOB" share one count. LockedAt is the time
        /// of the latest failure, also while the count is still below the limit.
        /// </summary>
        private readonly Dictionary<string, (int Count, long LockedAt)> _names = new(StringComparer.OrdinalIgnoreCase);
        private readonly Lock _lock = new();

        /// <summary>How long <paramref name="name"/> stays locked, or null when it is not.</summary>
        public TimeSpan? LockedFor(string name)
        {
            lock (_lock)
            {
                if (!_names.TryGetValue(name, out var entry) || entry.Count < failures)
                {
                    return null;
                }
                // With a 15 minute lock and 4 minutes gone, 11 minutes are left.
                TimeSpan left = lockFor - clock.GetElapsedTime(entry.LockedAt);
                if (left > TimeSpan.Zero)
                {
                    return left;
                }
                // The entry goes once the lock is over; otherwise the old count would lock the
                // name again on the next single failure.
                _names.Remove(name);
                return null;
            }
        }

        public void Failed(string name)
        {
            lock (_lock)
            {
                int count = _names.TryGetValue(name, out var entry) ? entry.Count + 1 : 1;
                // The time is renewed at each failure, so a lock runs from the failure that
                // reached the limit.
                _names[name] = (count, clock.GetTimestamp());
                // Past 100,000 names, up to 50,000 below the limit are dropped. Names at the limit
                // stay, so a flood of other names can't lift a lock.
                if (_names.Count > 100_000)
                {
                    // Bounded memory: names that are not locked are forgotten once too many pile up.
                    foreach (string old in _names.Where(n => n.Value.Count < failures).Take(50_000).Select(n => n.Key).ToList())
                    {
                        _names.Remove(old);
                    }
                }
            }
        }

        public void Succeeded(string name)
        {
            lock (_lock)
            {
                _names.Remove(name);
            }
        }
    }
}
