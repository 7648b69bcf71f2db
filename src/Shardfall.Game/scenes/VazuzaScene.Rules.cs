using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Scenes;

public static partial class VazuzaScene
{
    /// <summary>Scene view id of the rules object.</summary>
    public const int GameModeViewId = 1;

    /// <summary>Name of the rules object that carries the game mode and its manager.</summary>
    public const string GameModeObjectName = "GameMode";

    /// <summary>
    /// The match's rules objects: the game mode with its sphere, spawn points and stage times, the player spawner,
    /// the lobby canvas and the match line.
    /// </summary>
    private static void BuildRules(VazuzaMap map)
    {
        var rulesObject = new GameObject(GameModeObjectName);
        rulesObject.SetActive(false);
        rulesObject.AddComponent<NetworkView>().ViewId = GameModeViewId;
        GM_DOZO rules = rulesObject.AddComponent<GM_DOZO>();
        // The rules step only once the local player's creation has set them up.
        rules.Enabled = false;
        rules.m_Sphere = map.Sphere;
        rules.SpawnPoints = map.SpawnPoints;
        rules.AirSpawnPoints = map.AirSpawnPoints;
        rules.m_XRanomPosForSphere = map.SphereXRange;
        rules.m_ZRanomPosForSphere = map.SphereZRange;
        rules.m_TimeForSphereResize = MatchTimes.StageSeconds is float stage
            ? [.. map.TimeForSphereResize.Select(_ => stage)]
            : map.TimeForSphereResize;
        if (MatchTimes.Seed is int seed)
            rules.Random = new Random(seed);
        rulesObject.AddComponent<GameModeManager>();
        RulesShowcase.AddIfAsked(rulesObject);
        rulesObject.SetActive(true);

        new GameObject(PlayerSpawner.ObjectName).AddComponent<PlayerSpawner>();
        BuildLobbyCanvas();
    }

    private static void BuildLobbyCanvas()
    {
        Canvas canvas = Widgets.Canvas("LobbyCanvas", sortOrder: 5);
        canvas.GameObject.Tag = LobbyCanvasController.CanvasTag;
        canvas.GameObject.SetActive(false);
        Image band = Widgets.Panel(canvas.Transform, "Band", new Color(0, 0, 0, 0.55f));
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 140));
        Text title = Widgets.Label(band.Transform, "Title", "GET READY", 56, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1000, 70));
        Text room = Widgets.Label(band.Transform, "Room", RoomNetwork.CurrentRoom?.Name ?? string.Empty, 26, TextAnchor.MiddleCenter);
        room.Color = MenuStyle.Muted;
        room.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(1000, 36));
        NetworkView view = canvas.GameObject.AddComponent<NetworkView>();
        view.ViewId = LobbyCanvasViewId;
        canvas.GameObject.AddComponent<LobbyCanvasController>();
        canvas.GameObject.SetActive(true);
    }
}
