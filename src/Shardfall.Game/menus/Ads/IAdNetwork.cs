namespace Shardfall.Game.Menus;

/// <summary>
/// The rewarded-video service as <see cref="AdsManager"/> uses it: which placements have a video ready, showing one,
/// the offer wall and its credits. Our web server is the service; <see cref="ServerAdNetwork"/> speaks to it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A video ran to its end; the argument is the server's view id.</summary>
    event Action<string>? VideoCompleted;

    /// <summary>The video panel closed, after its end or early.</summary>
    event Action? VideoClosed;

    /// <summary>A video could not be shown (none ready, the server refused or could not be reached).</summary>
    event Action? VideoFailed;

    /// <summary>The offer wall reported credits, as a string-keyed table holding "credits".</summary>
    event Action<IReadOnlyDictionary<string, string>>? OfferWallCredited;

    /// <summary>Starts the service with the application key.</summary>
    void Init(string appKey);

    /// <summary>Whether a video is ready for <paramref name="placement"/> (a zone's name).</summary>
    bool IsVideoReady(string placement);

    /// <summary>
    /// Shows a video for <paramref name="placement"/>; <paramref name="grant"/> names the view whose prize a doubling
    /// video doubles.
    /// </summary>
    void ShowVideo(string placement, string? grant);

    /// <summary>Opens the offer wall's screen.</summary>
    void ShowOfferWall();

    /// <summary>Asks for the offer wall's unclaimed credits; an answer above zero raises <see cref="OfferWallCredited"/>.</summary>
    void RequestOfferWallCredits();

    /// <summary>Sends every grant waiting in <see cref="PendingGrants"/> and pays those the server takes.</summary>
    void SendPending();

    /// <summary>The application went to the background (true) or came back.</summary>
    void ApplicationPaused(bool paused);
}
