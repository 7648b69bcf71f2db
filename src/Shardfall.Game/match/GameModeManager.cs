using Shardfall.Engine;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // the names are the ones the match's other parts use
#pragma warning disable CA1051 // scene wiring

/// <summary>Holds the match's current game mode: the battle royale on the same rules object.</summary>
public sealed class GameModeManager : Component
{
    /// <summary>The manager of this client's match scene (one per thread, as each game client runs on its own).</summary>
    [ThreadStatic]
    private static GameModeManager? _instance;

    /// <summary>The room's name when the match scene opened.</summary>
    public string m_RoomName = "";

    public GM_DOZO? m_Gamemode;

    public static GameModeManager? Instance =>
        _instance.Exists() && ReferenceEquals(_instance!.Host, EngineHost.CurrentOrNull) ? _instance : null;

    /// <summary>The rules of the match under way, or null outside a match scene.</summary>
    public static GM_DOZO? CurrentGamemode => Instance?.m_Gamemode;

    protected override void OnCreate()
    {
        _instance = this;
        m_RoomName = Host.GetSystem<NetworkSystem>()?.Client.CurrentRoom?.Name ?? "";
        m_Gamemode = GetComponent<GM_DOZO>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    public void InitiateSelectedGamemode()
    {
        m_Gamemode ??= GetComponent<GM_DOZO>();
        m_Gamemode?.OnSetup();
    }
}
