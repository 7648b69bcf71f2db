using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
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
        StandInPlaces places = StandInPlaces.Build(map.Ground);
        rules.m_Sphere = places.Sphere;
        rules.SpawnPoints = places.SpawnPoints;
        rules.AirSpawnPoints = places.AirSpawnPoints;
        rules.m_XRanomPosForSphere = places.CentreRange;
        rules.m_ZRanomPosForSphere = places.CentreRange;
        rules.m_TimeForSphereResize = MatchTimes.StageSeconds is float stage
            ? [.. places.StageDelays.Select(_ => stage)]
            : places.StageDelays;
        rulesObject.AddComponent<GameModeManager>();
        rulesObject.SetActive(true);

        new GameObject(PlayerSpawner.ObjectName).AddComponent<PlayerSpawner>();
        BuildLobbyCanvas();
        var hud = new GameObject("MatchInfo");
        hud.AddComponent<MatchInfoLine>();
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

    /// <summary>
    /// The places the rules need on today's ground: lobby and air spawn points, and the safe sphere with its nine
    /// stages. The map's own places replace these.
    /// </summary>
    private sealed record StandInPlaces(GameObject Sphere, Transform[] SpawnPoints, Transform[] AirSpawnPoints,
        Vector2 CentreRange, float[] StageDelays)
    {
        private static readonly float[] _radii = [230f, 150f, 110f, 80f, 58f, 40f, 26f, 15f, 8f, 3f];

        private static readonly float[] _delays = [60f, 50f, 45f, 40f, 35f, 30f, 25f, 20f, 15f];

        /// <summary>Seconds each stage takes to shrink to its size.</summary>
        private const float ShrinkSeconds = 20f;

        public static StandInPlaces Build(HeightFieldCollider ground)
        {
            var parent = new GameObject("SpawnPoints");
            var lobby = new Transform[16];
            var air = new Transform[16];
            for (int i = 0; i < lobby.Length; i++)
            {
                float angle = i * MathF.Tau / lobby.Length;
                var flat = new Vector3(MathF.Cos(angle) * 8f, 0, MathF.Sin(angle) * 8f);
                lobby[i] = Point(parent, $"Spawn{i}", flat with { Y = ground.SampleHeight(flat) + 1.2f }, angle);
                var high = new Vector3(MathF.Cos(angle) * (30f + (i % 4 * 15f)), 120f, MathF.Sin(angle) * (30f + (i % 4 * 15f)));
                air[i] = Point(parent, $"AirSpawn{i}", high, angle);
            }
            var sphere = new GameObject("SafeSphere");
            sphere.Transform.Position = new Vector3(0, ground.SampleHeight(Vector3.Zero), 0);
            var trigger = new GameObject("Killer_Sphere");
            trigger.Transform.SetParent(sphere.Transform, false);
            SphereCollider volume = trigger.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = _radii[0];
            Animator animator = sphere.AddComponent<Animator>();
            animator.AddState("Idle", 1f);
            for (int stage = 0; stage < _delays.Length; stage++)
                animator.AddState(stage.ToString(CultureInfo.InvariantCulture), ShrinkSeconds, loop: false);
            SphereStages stages = sphere.AddComponent<SphereStages>();
            stages.Radii = _radii;
            stages.Volume = volume;
            return new StandInPlaces(sphere, lobby, air, new Vector2(-30f, 30f), [.. _delays]);
        }

        private static Transform Point(GameObject parent, string name, Vector3 at, float angle)
        {
            var point = new GameObject(name);
            point.Transform.SetParent(parent.Transform, false);
            point.Transform.Position = at;
            // Facing the middle of the map.
            point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (MathF.PI * 1.5f) - angle);
            return point.Transform;
        }
    }

    /// <summary>The safe sphere's size through its stages: stage k shrinks from size k to size k + 1.</summary>
    private sealed class SphereStages : Component
    {
        public float[] Radii { get; set; } = [];

        public SphereCollider? Volume { get; set; }

        protected override void OnLateUpdate()
        {
            Animator? animator = GetComponent<Animator>();
            if (Volume is null || Radii.Length < 2 || animator?.CurrentState()?.Name is not { } state
                || !int.TryParse(state, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage)
                || stage + 1 >= Radii.Length)
            {
                return;
            }
            float t = Math.Clamp(animator.NormalizedTime(), 0f, 1f);
            Volume.Radius = Radii[stage] + ((Radii[stage + 1] - Radii[stage]) * t);
        }
    }
}
