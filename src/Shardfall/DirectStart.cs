using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Scenes;

namespace Shardfall;

/// <summary>
/// Opens the scene asked for on the command line with what it needs. The showcase scenes stand alone and open at
/// once. Every other scene needs what the start-up scene provides (the profile, the content sheets, the art
/// registry), so start-up runs first and, once it reaches the main menu, goes on to the scene asked for; a map scene
/// is opened inside a room of its own on the room service, as Play would.
/// </summary>
public sealed class DirectStart
{
    /// <summary>Scenes that need nothing from start-up.</summary>
    public static readonly IReadOnlySet<string> StandAlone = new HashSet<string>(StringComparer.Ordinal)
    {
        ConnectionScene.Name, DemoScene.Name, GalleryScene.Name, RangeScene.Name, PhysicsPlayground.SceneName,
    };

    private readonly EngineHost _host;
    private readonly string _scene;
    private bool _joining;

    private DirectStart(EngineHost host, string scene)
    {
        _host = host;
        _scene = scene;
    }

    /// <summary>Loads <paramref name="scene"/> on <paramref name="host"/>, through start-up where it needs that.</summary>
    public static void Open(EngineHost host, string scene)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (StandAlone.Contains(scene))
        {
            host.Scenes.Load(scene);
            return;
        }
        var start = new DirectStart(host, scene);
        host.Scenes.SceneLoaded += start.OnSceneLoaded;
        host.Scenes.Load(ConnectionScene.Name);
    }

    private static bool IsMap(string scene) => scene == RoomController.MapName;

    private void OnSceneLoaded(string loaded)
    {
        if (loaded == _scene)
        {
            Done();
            return;
        }
        switch (loaded)
        {
            case MainMenuController.SceneName when _joining:
                // Back in the menu while on the way to the map: the room service refused or did not answer.
                MenuNotice.Post($"\"{_scene}\" needs a room on the room service ({Helper.RoomServerAddress}), and none "
                    + "could be joined. Start the game without --scene to use the one it hosts, or start the service "
                    + "with the server command, then press PLAY.");
                Done();
                break;
            case MainMenuController.SceneName when IsMap(_scene):
                _joining = true;
                MultiplayerConnector.Instance.Connect();
                break;
            case MainMenuController.SceneName:
                _host.Scenes.Load(_scene);
                break;
            case MultiplayerConnector.RoomBrowserScene when _joining:
                MultiplayerConnector.Instance.CreateRoom(Helper.GetRandomRoomName(), _scene,
                    MatchTimes.LobbySeconds ?? RoomController.RoundTime, RoomController.MaxPlayers);
                break;
        }
    }

    private void Done() => _host.Scenes.SceneLoaded -= OnSceneLoaded;
}
