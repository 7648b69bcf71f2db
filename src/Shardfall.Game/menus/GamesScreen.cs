/*
 * Draws the two overlay screens for achievements and leaderboard, and runs the one request that
 * each opening makes. Open closes the current screen, builds an empty frame that says
 * "Loading...", and makes the new screen Current; OnStart then starts Load. Load waits for the
 * request, has the controller parse it, falls back to the controller's last answer, and passes the
 * result to FillAchievements or FillLeaderboard. Both add their rows through AddRow and finish by
 * setting the status line. The kind must be set before Build, since the heading, the request and
 * the cell styling depend on it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using WebRequest = Shardfall.Engine.Services.WebRequest;

namespace Shardfall.Game.Menus;

/// <summary>
/// The games service's own screens over the current scene: the fourteen achievements with their state, or the top
/// of the leaderboard with the player's rank. Each opening asks the server once; when it does not answer, the screen
/// says "offline" and shows the last answer this process had.
/// </summary>
public sealed class GamesScreen : Component
{
    public const int SortOrder = 950;

    /// <summary>What the status line says when the server did not answer.</summary>
    public const string OfflineText = "offline";

    /// <summary>
    /// Also used for an unlock that still waits in the outbox: the row's highlight flag picks the
    /// colour, not the server's state alone.
    /// </summary>
    private static readonly Color _unlockedColor = Color.FromBytes(255, 200, 50);
    private static readonly Color _lockedColor = new(0.55f, 0.58f, 0.65f);

    private GameServicesController? _service;
    private Kind _kind;
    /// <summary>
    /// Null until Build has run; Rows then gives an empty list and Status an empty string.
    /// </summary>
    private Transform? _rows;
    private Text? _status;

    /// <summary>Which screen.</summary>
    public enum Kind
    {
        Achievements,
        Leaderboard,
    }

    /// <summary>The screen open now, if any.</summary>
    public static GamesScreen? Current { get; private set; }

    /// <summary>Whether the server answered this opening (false while waiting and when offline).</summary>
    public bool IsOnline { get; private set; }

    /// <summary>Whether the opening's request has finished, answered or not.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The status line's text.</summary>
    public string Status => _status?.Value ?? string.Empty;

    /// <summary>Each row's texts (achievements: title, detail, state; leaderboard: rank, name, score), top to bottom.</summary>
    public IReadOnlyList<string[]> Rows => [.. Enumerable.Range(0, _rows?.ChildCount ?? 0).Select(i => RowTexts(_rows!.GetChild(i)))];

    /// <summary>Opens a screen of <paramref name="kind"/> in place of any open one.</summary>
    public static GamesScreen Open(GameServicesController service, Kind kind)
    {
        // Close clears Current before the new screen is made, so two screens are not registered at
        // once.
        Current?.Close();
        Canvas canvas = Widgets.Canvas("GamesScreen", SortOrder);
        GamesScreen screen = canvas.GameObject.AddComponent<GamesScreen>();
        screen._service = service;
        // Must come before Build, which reads the kind to choose the heading.
        screen._kind = kind;
        screen.Build(canvas.Transform);
        Current = screen;
        return screen;
    }

    /// <summary>Our own title and detail of an achievement, from what it counts and the count that unlocks it.</summary>
    public static (string Title, string Detail) Describe(SBSAchievement achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        int n = achievement.m_CompletionValue;
        string count = n.ToString(CultureInfo.InvariantCulture);
        // Arms are tried from the top, so the exact counts must stand before the discard arm of
        // the same type. A kill count of 50 gives "Hunter"; 75, which has no arm of its own, gives
        // "Opponents down" and "Take down 75 opponents". A type with no arm shows its raw id and
        // no detail.
        return (achievement.m_Type, n) switch
        {
            (AchievementType.killCount, 1) => ("First Blood", "Take down your first opponent"),
            (AchievementType.killCount, 15) => ("Rising Threat", "Take down 15 opponents"),
            (AchievementType.killCount, 50) => ("Hunter", "Take down 50 opponents"),
            (AchievementType.killCount, 100) => ("Centurion", "Take down 100 opponents"),
            (AchievementType.killCount, 150) => ("Veteran", "Take down 150 opponents"),
            (AchievementType.killCount, 300) => ("Legend of Vazuza", "Take down 300 opponents"),
            (AchievementType.killCount, _) => ("Opponents down", $"Take down {count} opponents"),
            (AchievementType.headshot, 1) => ("Headhunter", "Win a fight with a head shot"),
            (AchievementType.headshot, _) => ("Dead Eye", $"Win {count} fights with head shots"),
            (AchievementType.medkit, _) => ("Field Medic", $"Pick up {count} med kits"),
            (AchievementType.armor, _) => ("Plated", $"Pick up {count} armour vests"),
            (AchievementType.ammo, _) => ("Stocked Up", $"Pick up {count} ammo boxes"),
            (AchievementType.explosionKill, _) => ("Demolition", "Take someone down with an explosive"),
            (AchievementType.upgradeWP, _) => ("Gunsmith", "Upgrade a weapon in the shop"),
            (AchievementType.winBR, _) => ("Last One Standing", "Win a battle royale"),
            _ => (achievement.m_ID, string.Empty),
        };
    }

    /// <summary>The profile's counter that an achievement of <paramref name="type"/> counts, or null for one-off kinds.</summary>
    public static int? Counter(AchievementType type, PlayerStatistics? s) => s is null ? null : type switch
    {
        AchievementType.killCount => s.m_LifeTimeKills,
        AchievementType.headshot => s.m_LifeTimeHeadshots,
        AchievementType.medkit => s.m_LifeTimeMedKitTaken,
        AchievementType.armor => s.m_LifeTimeArmorTaken,
        AchievementType.ammo => s.m_LifeTimeAmmoTaken,
        AchievementType.winBR => s.m_LifeTimeWins,
        _ => null,
    };

    protected override void OnStart() => StartRoutine(Load());

    protected override void OnUpdate()
    {
        // While VideoPlayback owns Escape the key is left to it and this screen stays open.
        if (Input.GetKeyDown(Key.Escape) && !VideoPlayback.OwnsEscape)
        {
            // The CLOSE button calls Close directly; OverlayEscape is told just when the key did
            // it.
            OverlayEscape.ClosedByEscape();
            Close();
        }
    }

    protected override void OnDestroy()
    {
        // A replaced screen may be destroyed after its successor has become Current; the identity
        // check keeps it from clearing the new one.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    public void Close()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
        Host.Destroy(GameObject);
    }

    /// <summary>
    /// A routine, so frames go on while the request is under way. Without a service it ends at
    /// once, leaving IsLoaded false and the status at "Loading...".
    /// </summary>
    private IEnumerator Load()
    {
        if (_service is null)
        {
            yield break;
        }
        if (_kind == Kind.Achievements)
        {
            WebRequest request = _service.RequestAchievements();
            yield return request;
            IReadOnlyDictionary<string, AchievementState>? states = _service.ReadAchievements(request);
            // Set before the fill, which reads it to word the status line. Null covers a failed
            // request as well as an answer without a usable list.
            IsOnline = states is not null;
            FillAchievements(states ?? _service.LastAchievements);
        }
        else
        {
            WebRequest request = _service.RequestLeaderboard();
            yield return request;
            LeaderboardView? board = _service.ReadLeaderboard(request);
            IsOnline = board is not null;
            FillLeaderboard(board ?? _service.LastBoard);
        }
        // Set last, so whoever sees it true also finds the rows and the status filled in.
        IsLoaded = true;
    }

    private void Build(Transform root)
    {
        Image shade = Widgets.Panel(root, "Shade", new Color(0, 0, 0, 0.7f));
        shade.RectTransform.Stretch();
        Image panel = MenuStyle.CentredPanel(shade.Transform, "Panel", new Vector2(1180, 660));
        string heading = _kind == Kind.Achievements ? "ACHIEVEMENTS" : "LEADERBOARD: LIFETIME KILLS";
        Text title = Widgets.Label(panel.Transform, "Title", heading, 34, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Color = MenuStyle.Accent;
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1100, 46));
        _status = Widgets.Label(panel.Transform, "Status", "Loading...", 20, TextAnchor.MiddleCenter);
        _status.Color = MenuStyle.Muted;
        _status.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1100, 28));
        RectTransform rows = Widgets.Element(panel.Transform, "Rows");
        // Sized for the achievements grid: two columns need 565 + 555 = 1120 across, and seven
        // rows need 6 * 68 + 62 = 470 of the 480 down.
        rows.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(1120, 480));
        _rows = rows.Transform;
        Button close = MenuStyle.Button(panel.Transform, "CloseButton", "CLOSE", Close, MenuStyle.Secondary, 22);
        close.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(200, 50));
    }

    private void FillAchievements(IReadOnlyDictionary<string, AchievementState>? states)
    {
        // Without a list there are no rows, and the count reads "0 of 0 unlocked".
        List<SBSAchievement> list = Helper.m_SBSAchievement ?? [];
        PlayerStatistics? stats = InventoryController.m_PlayerData?.m_PlayerStatistics;
        int unlocked = 0;
        for (int i = 0; i < list.Count; i++)
        {
            SBSAchievement a = list[i];
            (string name, string detail) = Describe(a);
            // The unlock time decides, not the progress: an entry at 100 percent without a time
            // does not count as done here.
            bool done = states is not null && states.TryGetValue(a.m_ID, out AchievementState s) && s.Unlocked is not null;
            // A full report still in the outbox counts as unlocked, so an achievement earned
            // offline shows at once.
            bool waiting = !done && GamesOutbox.Unlocks.Any(u => u.Id == a.m_ID && u.Progress >= 100);
            unlocked += done || waiting ? 1 : 0;
            // The counter is capped at the goal: 73 kills towards 50 show as "50 / 50". One-off
            // kinds and a missing profile have no counter and show no progress.
            string progress = Counter(a.m_Type, stats) is { } value
                ? $"{Math.Min(value, a.m_CompletionValue).ToString(CultureInfo.InvariantCulture)} / {a.m_CompletionValue.ToString(CultureInfo.InvariantCulture)}"
                : string.Empty;
            string state = done ? "UNLOCKED" : waiting ? "UNLOCKED (sending)" : "LOCKED";
            // Two columns of seven.
            var at = new Vector2(i / 7 * 565, i % 7 * 68);
            string line = detail + (progress.Length > 0 ? "   " + progress : string.Empty);
            // Row 9 lands in column 1, row 2, at (565, 136). Each cell is text, font size, x, y
            // and width; the offsets -13 and 15 stack name and detail, while 0 centres the state
            // over the full height.
            AddRow(at, new Vector2(555, 62), done || waiting, (name, 22, 14, -13, 340), (line, 16, 14, 15, 400),
                (state, 17, 360, 0, 185));
        }
        string count = $"{unlocked.ToString(CultureInfo.InvariantCulture)} of {list.Count.ToString(CultureInfo.InvariantCulture)} unlocked";
        // Null states mean no answer now or earlier in this process, so the count then comes from
        // waiting reports alone.
        SetStatus(states is null ? $"{OfflineText}: {count} on this device" : IsOnline ? count : $"{OfflineText}: last known, {count}");
    }

    private void FillLeaderboard(LeaderboardView? board)
    {
        // Null means no answer now or earlier in this process; a board with an empty top is not
        // null and goes on below.
        if (board is null)
        {
            SetStatus(IsOnline ? "No scores yet." : $"{OfflineText}: the leaderboard will show once the server answers");
            return;
        }
        for (int i = 0; i < board.Top.Count; i++)
        {
            LeaderboardRow row = board.Top[i];
            // Rows carry no device id, so the player's own row is found by its rank.
            AddBoardRow(new Vector2(250, i * 40), row, isYou: board.You is { } you && you.Rank == row.Rank);
        }
        // A player below the listed rows gets an extra one, set off by a 14 unit gap: with 10 rows
        // and rank 37 it sits at y = 414. At rank 3 the row is already in the list and highlighted
        // there.
        if (board.You is { } mine && mine.Rank > board.Top.Count)
        {
            AddBoardRow(new Vector2(250, (board.Top.Count * 40) + 14), mine, isYou: true);
        }
        string players = board.Players.ToString(CultureInfo.InvariantCulture) + (board.Players == 1 ? " player" : " players");
        string you2 = board.You is { } y ? $"Your rank: #{y.Rank.ToString(CultureInfo.InvariantCulture)} of {players}" : $"No score of yours yet ({players})";
        SetStatus(IsOnline ? you2 : $"{OfflineText}: last known. {you2}");
    }

    private void AddBoardRow(Vector2 at, LeaderboardRow row, bool isYou)
    {
        Image back = AddRow(at, new Vector2(620, 36), isYou,
            ("#" + row.Rank.ToString(CultureInfo.InvariantCulture), 22, 14, 0, 90),
            (row.Name, 22, 110, 0, 360),
            (row.Score.ToString(CultureInfo.InvariantCulture), 22, 480, 0, 125));
        // AddRow creates the labels in cell order, so child 2 is the score; right alignment lines
        // up the digits. Reordering the cells above means changing this index.
        back.Transform.GetChild(2).GameObject.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
    }

    private Image AddRow(Vector2 at, Vector2 size, bool highlight,
        params (string Text, float Size, float X, float Y, float Width)[] cells)
    {
        // Build must have run, as it creates the parent. The child count numbers the rows from
        // "Row0" in the order they are added.
        Image back = Widgets.Panel(_rows!, "Row" + _rows!.ChildCount.ToString(CultureInfo.InvariantCulture),
            highlight ? new Color(1f, 0.67f, 0.16f, 0.16f) : new Color(1, 1, 1, 0.05f));
        back.RectTransform.Place(Vector2.Zero, at, size);
        for (int c = 0; c < cells.Length; c++)
        {
            (string text, float fontSize, float x, float y, float width) = cells[c];
            Text label = Widgets.Label(back.Transform, "Cell" + c.ToString(CultureInfo.InvariantCulture), text, fontSize,
                TextAnchor.MiddleLeft);
            label.WordWrap = false;
            // The offset runs from the row's middle, downwards when positive. A cell at 0 takes
            // the full height; any other offset marks a two-line row and gets half, 31 of 62.
            label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, y), new Vector2(width, y == 0 ? size.Y : size.Y / 2));
            if (c == 0)
            {
                label.Bold = true;
            }
            if (c == 1 && _kind == Kind.Achievements)
            {
                label.Color = MenuStyle.Muted;
            }
            // Leaderboard rows skip this styling, so there the highlight just tints the
            // background.
            if (c == cells.Length - 1 && _kind == Kind.Achievements)
            {
                label.Bold = true;
                label.Alignment = TextAnchor.MiddleRight;
                label.Color = highlight ? _unlockedColor : _lockedColor;
            }
        }
        return back;
    }

    private void SetStatus(string text)
    {
        if (_status is not null)
        {
            _status.Value = text;
        }
    }

    /// <summary>
    /// Texts come in the order the cells were created; a child without a Text gives an empty
    /// string, so positions do not shift.
    /// </summary>
    private static string[] RowTexts(Transform row) =>
        [.. Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject.GetComponent<Text>()?.Value ?? string.Empty)];
}
