/*
 * Connects to the room service when the scene starts and, after a fixed delay, follows one of two
 * paths chosen by Helper.m_InstantDOZO. With the flag set, the delayed check looks for a joinable
 * room and a routine passes its name, or a generated one, to the connector. With it clear, the
 * client disconnects and the main menu loads. Escape also leads to the menu, through a second
 * scheduled call.
 */
using System.Collections;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Rooms.Protocol;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring
#pragma warning disable CA1051 // panels are set by the scene builder

/// <summary>
/// The room browser: connects, and for an instant join takes the first open room with space or creates one;
/// otherwise it goes back to the main menu.
/// </summary>
public sealed class RoomController : Component
{
    public const string MapName = "Vazuza";
    public const float RoundTime = 45f;
    public const int MaxPlayers = 16;

    /// <summary>Seconds between the browser opening and the instant-join check.</summary>
    public const float InstantJoinDelaySeconds = 2f;

    public GameObject? m_InfoPanelForDOZO;
    public GameObject? m_MainPanel;
    public GameObject? m_LoadingPanel;

    private static MultiplayerConnector Connector => MultiplayerConnector.Instance;

    protected override void OnStart()
    {
        SoundManager.Instance?.PlayMenuMusic();
        m_LoadingPanel?.SetActive(true);
        Connector.Connect();
        SoundManager.Instance?.StopSiren();
        // The flag is read once here, so changing it during the delay does not switch paths.
        Schedule(Helper.m_InstantDOZO ? nameof(InstantDozoConnector) : nameof(ForceGoToMainMenu), InstantJoinDelaySeconds);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
            GoToMainMenu();
    }

    public void InstantDozoConnector()
    {
        bool connected = Connector.Client.IsConnected;
        Log.Debug("InstantDozoConnector -- " + (connected ? "True" : "False"));
        if (!connected)
            return;
        CancelScheduled(nameof(InstantDozoConnector));
        // Clearing the flag sends the next start of this component to the main menu unless
        // something sets it again.
        Helper.m_InstantDOZO = false;
        OpenDOZOTournament(false);
    }

    public void OpenDOZOTournament(bool _IsFromUI)
    {
        m_LoadingPanel?.SetActive(true);
        SoundManager.Instance?.StopSoundPlayBack();
        if (_IsFromUI)
            SoundManager.Instance?.PlayButtonClick();
        foreach (RoomInfo room in Connector.Client.RoomList)
        {
            // A room with 15 of 16 players qualifies, one with 16 of 16 does not; the first match
            // in list order wins.
            if (room.IsOpen && room.PlayerCount < room.MaxPlayers)
            {
                Log.Debug("Connecting to Room: - " + room.Name);
                StartRoutine(CreateAndConnectDOZO(room.Name));
                return;
            }
        }
        // The empty name tells the routine to generate one.
        StartRoutine(CreateAndConnectDOZO(string.Empty));
    }

    public IEnumerator CreateAndConnectDOZO(string _ServerName)
    {
        yield return new WaitRealSeconds(1f);
        string name = string.IsNullOrEmpty(_ServerName) ? Helper.GetRandomRoomName() : _ServerName;
        // Listed and generated names take this same call; the time falls back to 45 seconds when
        // LobbySeconds is null.
        Connector.CreateRoom(name, MapName, MatchTimes.LobbySeconds ?? RoundTime, MaxPlayers);
    }

    public void ForceGoToMainMenu()
    {
        m_LoadingPanel?.SetActive(true);
        Connector.Client.Disconnect();
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    public void GoToMainMenu()
    {
        // The returned value delays OpenMainMenu, and is 0 without a sound manager.
        float click = SoundManager.Instance?.PlayButtonClick() ?? 0f;
        Schedule(nameof(OpenMainMenu), click);
        m_LoadingPanel?.SetActive(true);
    }

    public void OpenMainMenu()
    {
        Connector.Client.Disconnect();
        Host.Scenes.Load(MainMenuController.SceneName);
    }

    public void CloseInfoPanel()
    {
        Helper.m_EnoughPlayer = -1;
        SoundManager.Instance?.PlayButtonClick();
        m_InfoPanelForDOZO?.SetActive(false);
    }

}
