using System.Collections;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Scenes;
using WebRequest = Shardfall.Engine.Services.WebRequest;

namespace Shardfall.Game.Menus;

/// <summary>How a login ended.</summary>
/// <param name="Cancelled">The player closed the screen.</param>
/// <param name="UserId">The account's stable id; empty when the login failed.</param>
/// <param name="Token">The account's token for this device.</param>
/// <param name="Name">The account's name.</param>
/// <param name="Error">Why it failed, when it did.</param>
public sealed record LoginResult(bool Cancelled, string UserId, string Token, string Name, string? Error)
{
    public static LoginResult Cancel { get; } = new(true, string.Empty, string.Empty, string.Empty, null);

    public static LoginResult Failed(string error) => new(false, string.Empty, string.Empty, string.Empty, error);
}

/// <summary>
/// The social network's login screen, which our server's accounts stand in for: register or sign in with a name and
/// a password, asking for the read scopes given. While it is open the game is hidden behind it; every way it closes
/// (a button, Escape, a scene change) reports a result or the cancel and shows the game again.
/// </summary>
public sealed class LoginScreen : Component
{
    public const int SortOrder = 970;

    public const int MinPasswordLength = 8;

    private string[] _scopes = [];
    private Action<LoginResult>? _done;
    private Action<bool>? _hideGame;
    private InputField? _name;
    private InputField? _password;
    private Text? _message;
    private bool _busy;
    private bool _reported;

    /// <summary>The login screen on screen, if any.</summary>
    public static LoginScreen? Current { get; private set; }

    /// <summary>The message line's text.</summary>
    public string Message => _message?.Value ?? string.Empty;

    /// <summary>Whether a request is on its way.</summary>
    public bool IsBusy => _busy;

    /// <summary>
    /// Opens the screen over the current scene. <paramref name="hideGame"/> is told false now and true when the
    /// screen goes; <paramref name="done"/> gets the result once.
    /// </summary>
    public static LoginScreen Open(IReadOnlyList<string> scopes, Action<LoginResult> done, Action<bool> hideGame)
    {
        Current?.Close();
        Canvas canvas = Widgets.Canvas("LoginScreen", SortOrder);
        LoginScreen screen = canvas.GameObject.AddComponent<LoginScreen>();
        screen._scopes = [.. scopes];
        screen._done = done;
        screen._hideGame = hideGame;
        screen.Build(canvas.Transform);
        Current = screen;
        hideGame(false);
        return screen;
    }

    /// <summary>Fills the fields (the keyboard's way in, and the tests').</summary>
    public void Enter(string name, string password)
    {
        _name!.Text = name;
        _password!.Text = password;
    }

    /// <summary>Signs in with the fields' name and password.</summary>
    public void SignIn() => Submit(register: false);

    /// <summary>Makes a new account with the fields' name and password.</summary>
    public void Register() => Submit(register: true);

    /// <summary>Closes without logging in.</summary>
    public void Cancel() => Finish(LoginResult.Cancel);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) && !VideoPlayback.OwnsEscape)
        {
            OverlayEscape.ClosedByEscape();
            Cancel();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        // Gone without a result (a scene change): the game must not stay hidden, or frozen, behind nothing.
        if (!_reported)
        {
            _reported = true;
            _hideGame?.Invoke(true);
            _done?.Invoke(LoginResult.Cancel);
        }
    }

    /// <summary>Closes as cancelled.</summary>
    public void Close() => Cancel();

    private void Submit(bool register)
    {
        if (_busy)
        {
            return;
        }
        string name = _name?.Text ?? string.Empty;
        string password = _password?.Text ?? string.Empty;
        if (PlayerNames.Clean(name) != name)
        {
            Say("Names are 1 to 16 letters, digits or symbols.");
            return;
        }
        if (password.Length < MinPasswordLength)
        {
            Say($"Passwords have at least {MinPasswordLength.ToString(CultureInfo.InvariantCulture)} characters.");
            return;
        }
        StartRoutine(Send(register, name, password));
    }

    private IEnumerator Send(bool register, string name, string password)
    {
        _busy = true;
        Say(register ? "Creating your account..." : "Signing in...");
        (string Id, string Token) device = ServiceDevice.LoadOrCreate(Host.Services.SecureStore);
        WebRequest registration = Host.Services.Web.Post(ServiceDevice.ApiBase + ServiceDevice.RegisterPath,
            JsonSerializer.Serialize(new { id = device.Id, token = device.Token }), ServiceDevice.Headers(null, AdsManager.AppKey));
        yield return registration;
        WebRequest request = registration.IsSuccess
            ? Host.Services.Web.Post(ServiceDevice.ApiBase + (register ? "Account/Register" : "Account/SignIn"),
                JsonSerializer.Serialize(new { name, password, scopes = _scopes }), ServiceDevice.Headers(device))
            : registration;
        if (!ReferenceEquals(request, registration))
        {
            yield return request;
        }
        _busy = false;
        if (request.IsSuccess && Read(request.Text) is { } result)
        {
            Finish(result);
            yield break;
        }
        Say(Explain(request));
        Log.Warning($"Login did not go through: {request.Error ?? "unreadable answer"}");
    }

    private static string Explain(WebRequest request) => request.StatusCode switch
    {
        HttpStatusCode.Unauthorized => "Wrong name or password.",
        HttpStatusCode.Conflict => "That name is taken. Pick another, or sign in.",
        HttpStatusCode.TooManyRequests => "Too many tries. Wait a few minutes, then try again.",
        HttpStatusCode.BadRequest => "The server did not accept that name or password.",
        null => "Could not reach the server. Try again later.",
        _ => "The server could not log you in right now. Try again later.",
    };

    private static LoginResult? Read(string text)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            string? field(string key) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out JsonElement v)
                && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return new LoginResult(false, field("id") ?? string.Empty, field("token") ?? string.Empty,
                field("name") ?? string.Empty, null);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Finish(LoginResult result)
    {
        if (_reported)
        {
            return;
        }
        _reported = true;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        _hideGame?.Invoke(true);
        Host.Destroy(GameObject);
        _done?.Invoke(result);
    }

    private void Say(string text)
    {
        if (_message is not null)
        {
            _message.Value = text;
        }
    }

    private void Build(Transform root)
    {
        Image shade = Widgets.Panel(root, "Shade", new Color(0.02f, 0.03f, 0.06f, 0.92f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(620, 520));
        Text title = Widgets.Label(panel.Transform, "Title", "LOG IN", 34, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(560, 46));
        Text why = Widgets.Label(panel.Transform, "Why",
            "Log in to share Shardfall with your friends. Shardfall asks to see: "
            + string.Join(", ", _scopes.Select(s => s.Replace('_', ' '))) + ". No e-mail address is kept.",
            19, TextAnchor.MiddleCenter);
        why.Color = MenuStyle.Muted;
        why.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(560, 60));

        _name = Field(panel.Transform, "NameField", "Name", 140);
        _name.CharacterLimit = PlayerNames.MaxLength;
        _password = Field(panel.Transform, "PasswordField", "Password (8 or more characters)", 210);
        _password.MaskCharacter = '*';
        _password.CharacterLimit = 128;
        _password.OnSubmit.AddListener(_ => SignIn());

        _message = Widgets.Label(panel.Transform, "Message", string.Empty, 20, TextAnchor.MiddleCenter);
        _message.Color = MenuStyle.Accent;
        _message.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 282), new Vector2(560, 56));

        Button signIn = MenuStyle.Button(panel.Transform, "SignInButton", "SIGN IN", SignIn, MenuStyle.AccentDark, 22);
        signIn.Rect().Place(new Vector2(0.5f, 0), new Vector2(-140, 352), new Vector2(250, 56));
        Button register = MenuStyle.Button(panel.Transform, "RegisterButton", "NEW ACCOUNT", Register, MenuStyle.Secondary, 22);
        register.Rect().Place(new Vector2(0.5f, 0), new Vector2(140, 352), new Vector2(250, 56));
        Button cancel = MenuStyle.Button(panel.Transform, "CancelButton", "CANCEL", Cancel, new Color(0.3f, 0.3f, 0.34f), 20);
        cancel.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(200, 48));
    }

    private static InputField Field(Transform parent, string name, string placeholder, float top)
    {
        InputField field = Widgets.InputField(parent, name, placeholder);
        field.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(520, 52));
        return field;
    }
}
