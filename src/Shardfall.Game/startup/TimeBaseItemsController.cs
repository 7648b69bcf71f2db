using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;

namespace Shardfall.Game.Startup;

#pragma warning disable IDE1006 // the game's own names for the clock's fields
#pragma warning disable CA1051 // other parts read the clock's public fields directly

/// <summary>
/// The server clock every timed reward reads, polled every 10 s with the status announcement; going to the
/// background saves the profile and schedules the notifications that call the player back.
/// </summary>
public sealed partial class TimeBaseItemsController : Component
{
    /// <summary>Real seconds between two polls.</summary>
    public const float PollSeconds = 10f;

    /// <summary>The last server time received; the minimum date until the first answer.</summary>
    public DateTime m_ServerTime = DateTime.MinValue;

    /// <summary>The server's announcement once one arrived during play; empty otherwise.</summary>
    public string m_ServerStatus = string.Empty;

    /// <summary>The one instance: the scene's object of that name if any, else a new one.</summary>
    public static TimeBaseItemsController Instance => Singleton<TimeBaseItemsController>.Instance;

    /// <summary>Whether the player is in a match room (the room service sets this).</summary>
    public static Func<bool> IsInRoom { get; set; } = static () => false;

    /// <summary>Leaves the realtime network service (the room service sets this).</summary>
    public static Action DisconnectFromRooms { get; set; } = static () => { };

    protected override void OnStart() => GameObject.DontDestroyOnLoad();

    /// <summary>Restarts both polls; the main menu calls it each time it opens.</summary>
    public void Init()
    {
        m_ServerStatus = string.Empty;
        StopAllRoutines();
        StartRoutine(nameof(GetTime));
        StartRoutine(nameof(CheckGameStatus));
    }

    /// <summary>The server's time text read as it stands (no zone conversion), or the minimum date.</summary>
    public static DateTime ParseServerTime(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind | DateTimeStyles.AllowWhiteSpaces, out DateTime parsed)
            ? parsed
            : DateTime.MinValue;

    private bool InStartUpScene => Host.Scenes.ActiveSceneName == ConnectionController.SceneName;

    private IEnumerator GetTime()
    {
        WebRequest request = Host.Services.Web.Get(Helper.m_TimeLink);
        yield return request;
        if (request.IsSuccess)
        {
            m_ServerTime = ParseServerTime(request.Text);
            yield return new WaitRealSeconds(PollSeconds);
            StartRoutine(nameof(GetTime));
            yield break;
        }
        if (InStartUpScene)
        {
            yield break;
        }
        LoseServer(request.Url, request.Error);
    }

    private IEnumerator CheckGameStatus()
    {
        WebRequest request = Host.Services.Web.Get(Helper.m_StatusLink);
        yield return request;
        if (!request.IsSuccess)
        {
            yield break;
        }
        if (request.Text.Length == 0)
        {
            yield return new WaitRealSeconds(PollSeconds);
            m_ServerStatus = string.Empty;
            StartRoutine(nameof(CheckGameStatus));
            yield break;
        }
        if (InStartUpScene)
        {
            yield break;
        }
        Announce(request.Text);
    }

    // The two below stop every routine, the calling one included. A stopped routine's body is disposed, which
    // clears its hoisted locals, so they run as plain methods and the routine ends right after.

    private void LoseServer(string url, string? error)
    {
        Log.Warning($"Couldn't connect to server: {url} ({error})");
        StopAllRoutines();
        DisconnectFromRooms();
        Host.Scenes.Load(ConnectionController.SceneName);
    }

    private void Announce(string status)
    {
        StopAllRoutines();
        DisconnectFromRooms();
        m_ServerStatus = status;
    }
}
