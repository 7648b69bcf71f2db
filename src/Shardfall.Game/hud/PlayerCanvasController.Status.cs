using System.Collections;
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // operation and parameter names are shared with the networked player and the missions

public sealed partial class PlayerCanvasController
{
    /// <summary>Room capacity shown in the lobby's players line.</summary>
    public const int RoomCapacity = 16;

    /// <summary>Shrink stages of the sphere; from this stage on the sphere timer is hidden.</summary>
    public const int SphereStages = 9;

    /// <summary>Seconds left at or below which the sphere timer is yellow.</summary>
    public const float YellowSeconds = 10f;

    /// <summary>Seconds left below which the sphere timer is red (and the siren sounds once).</summary>
    public const float RedSeconds = 6f;

    /// <summary>Real seconds the hit-direction indicator stays.</summary>
    public const float HitDirSeconds = 0.1f;

    /// <summary>Real seconds the points toast and the streak badge stay.</summary>
    public const float ToastSeconds = 1.5f;

    /// <summary>Real seconds a mission toast stays.</summary>
    public const float MissionToastSeconds = 4f;

    /// <summary>Shrink speed of the minimap's sphere marker, map units per second, and the size it snaps within.</summary>
    public const float SphereMarkerSpeed = 80f;

    public const float SphereMarkerSnap = 0.1f;

    public static readonly Color TimerYellow = new(1f, 0.86f, 0.2f);
    public static readonly Color TimerRed = new(1f, 0.25f, 0.2f);

    private static readonly string[] _twoDigits = [.. Enumerable.Range(0, 60).Select(i => i.ToString("00", CultureInfo.InvariantCulture))];

    // Texts are written only when what they show changes, so a steady frame allocates nothing.
    private int _shownKills = -1;
    private int _shownAlive = -1;
    private long _shownClock = long.MinValue;
    private int _shownPlayers = -1;
    private float _shownHealth = float.NaN;
    private float _shownArmor = float.NaN;

    /// <summary>The match rules object, when it is the battle royale.</summary>
    private static GM_DOZO? Rules => GameModeManager.CurrentGamemode;

    /// <summary>The local networked player the readout and the results read: the controller's own unless set.</summary>
    public NetPlayer? Player { get; set; }

    private NetPlayer? Me => Player ?? PC?.m_Owner as NetPlayer;

    protected override void OnDestroy()
    {
        DestroyPreviewStage();
        if (ReferenceEquals(Progression.ProgressionSeams.MatchHud, this))
        {
            Progression.ProgressionSeams.MatchHud = null;
        }
    }

    /// <summary>
    /// The status readout and the bars, each frame while the battle royale runs, its fight is not over and the local
    /// player is alive; nothing outside a room.
    /// </summary>
    public void StatusStep()
    {
        GM_DOZO? rules = Rules;
        NetPlayer? me = Me;
        if (rules is null || rules.IsRoundFinished() || rules.HasMatchFinished || me is not { IsVisible: true })
        {
            return;
        }
        ClientRoom? room = Host.GetSystem<NetworkSystem>()?.Client?.CurrentRoom;
        if (room is null)
        {
            return;
        }
        Transform? status = m_UIContainer.m_DOZOInGameMenu?.Transform;
        int kills = me.KillCount;
        int alive = rules.m_AlivePlayers;
        if ((kills != _shownKills || alive != _shownAlive) && Child(status, 2) is { } killsText)
        {
            _shownKills = kills;
            _shownAlive = alive;
            killsText.Value = string.Create(CultureInfo.InvariantCulture, $"{kills}/{alive}");
        }
        rules.HasLobbyTimePassed(out double elapsed);
        SetFill(m_UIContainer.m_Health, me.Health / NetPlayer.MaxHealth, ref _shownHealth);
        SetFill(m_UIContainer.m_Armor, me.Armor / NetPlayer.MaxArmor, ref _shownArmor);

        Text? timer = Child(status, 3);
        if (rules.HasMatchStarted)
        {
            Show(status, 4, false);
            if (rules.KillerSphereStage < SphereStages)
            {
                float left = (float)(rules.GetSphereTimePassed() - elapsed);
                if (timer is not null)
                {
                    ColourTimer(timer, left);
                    if (left > 0)
                    {
                        SetClock(timer, left);
                    }
                }
            }
            else if (timer is { GameObject.ActiveSelf: true })
            {
                Show(status, 1, false);
                Show(status, 3, false);
            }
            return;
        }
        int players = room.PlayerCount;
        if (players != _shownPlayers && Child(status, 4) is { } playersText)
        {
            _shownPlayers = players;
            playersText.Value = string.Create(CultureInfo.InvariantCulture, $"Players {players}/{RoomCapacity}");
        }
        if (timer is not null)
        {
            SetClock(timer, GM_DOZO.TotalRoundTime - elapsed);
        }
    }

    /// <summary>Yellow when 6 &lt; left ≤ 10, red below 6 (the siren once as it turns), white otherwise.</summary>
    private static void ColourTimer(Text timer, float left)
    {
        if (left < RedSeconds)
        {
            if (timer.Color != TimerRed)
            {
                SoundManager.Instance?.PlaySiren();
            }
            timer.Color = TimerRed;
        }
        else
        {
            timer.Color = left <= YellowSeconds && left > RedSeconds ? TimerYellow : Color.White;
        }
    }

    /// <summary>Minutes, a colon and two-digit seconds; 0:00 once the time has run out.</summary>
    private void SetClock(Text timer, double seconds)
    {
        long whole = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Floor(seconds) : 0;
        if (whole == _shownClock && timer.Value.Length > 0)
        {
            return;
        }
        _shownClock = whole;
        timer.Value = string.Concat((whole / 60).ToString(CultureInfo.InvariantCulture), ":", _twoDigits[whole % 60]);
    }

    /// <summary>The hit-direction indicator turned by <paramref name="_Angle"/> degrees, for 0.1 s of real time.</summary>
    public void ShowHitDir(float _Angle)
    {
        if (!GameObject.ActiveInHierarchy || m_UIContainer.m_HitDir is not { } dir || !float.IsFinite(_Angle))
        {
            return;
        }
        dir.Transform.LocalEulerAngles = new Vector3(0, 0, _Angle);
        dir.GameObject.SetActive(true);
        StartRoutine(HideHitDir(dir.GameObject));
    }

    private IEnumerator HideHitDir(GameObject dir)
    {
        yield return new WaitRealSeconds(HitDirSeconds);
        if (GameObject.ActiveInHierarchy)
        {
            dir.SetActive(false);
        }
    }

    /// <summary>The damage flash, when it is shown.</summary>
    public void ShowHit()
    {
        if (m_UIContainer.m_HitAnimator is { IsActiveAndEnabled: true } flash)
        {
            flash.Play("Hit");
        }
    }

    /// <summary>The points toast: flag, headshot or kill badge and "n Points" or "n +b Points", for 1.5 s.</summary>
    public void SetPointToUI(int point, int bonusPoint, byte isHeadShot, bool isFlag)
    {
        Transform? toast = m_UIContainer.m_KillPoint?.Transform;
        if (toast is null)
        {
            return;
        }
        Show(toast, isFlag ? 2 : isHeadShot == 1 ? 1 : 0, true);
        if (Child(toast, 3) is { } text)
        {
            text.Value = string.Empty;
            text.Value = PointsText(point, bonusPoint);
        }
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(HidePoints(toast));
        }
    }

    /// <summary>"100 Points", or "100 +50 Points" with a bonus above 0.</summary>
    public static string PointsText(int point, int bonusPoint) => bonusPoint <= 0
        ? string.Create(CultureInfo.InvariantCulture, $"{point} Points")
        : string.Create(CultureInfo.InvariantCulture, $"{point} +{bonusPoint} Points");

    private IEnumerator HidePoints(Transform toast)
    {
        yield return new WaitRealSeconds(ToastSeconds);
        for (int i = 0; i < 3; i++)
        {
            Show(toast, i, false);
        }
        if (Child(toast, 3) is { } text)
        {
            text.Value = string.Empty;
        }
    }

    /// <summary>The streak badge for <paramref name="_Count"/> kills in this life (the last badge for longer streaks).</summary>
    public void SetKillInfo(int _Count)
    {
        Transform? badges = m_UIContainer.m_KillCountInfo?.Transform;
        if (badges is not { ChildCount: > 0 } || _Count < 1)
        {
            return;
        }
        int index = Math.Min(_Count, badges.ChildCount) - 1;
        MatchSeams.Progress.UpdateMission(5, index);
        for (int i = 0; i < badges.ChildCount; i++)
        {
            badges.GetChild(i).GameObject.SetActive(i == index);
        }
        SoundManager.Instance?.PlayKillCountSound(index);
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(HideBadge(badges.GetChild(index).GameObject));
        }
    }

    private static IEnumerator HideBadge(GameObject badge)
    {
        yield return new WaitRealSeconds(ToastSeconds);
        badge.SetActive(false);
    }

    /// <summary>A kill-feed line.</summary>
    public void SetKiller(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag) =>
        m_UIContainer.m_PlayerMessenger?.SendMessageToPlayer(_Killer, _Killed, _Wp, _KillerFlag, _KilledFlag);

    /// <summary>Starts the toast of daily mission slot <paramref name="_ID"/>.</summary>
    void Progression.IMissionHud.ShowMissionComlete(int _ID)
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(ShowMissionComlete(_ID));
        }
    }

    /// <summary>The toast of daily mission slot <paramref name="_ID"/> (child 2 + slot), for 4 s of real time.</summary>
    public IEnumerator ShowMissionComlete(int _ID)
    {
        GameObject? panel = m_UIContainer.m_MissionComplete;
        int child = _ID + 2;
        if (panel is null || _ID < 0 || child >= panel.Transform.ChildCount)
        {
            Log.Warning($"ShowMissionComlete({_ID}): no such mission toast.");
            yield break;
        }
        GameObject toast = panel.Transform.GetChild(child).GameObject;
        toast.SetActive(true);
        panel.GetComponent<Animator>()?.Play("Show");
        yield return new WaitRealSeconds(MissionToastSeconds);
        toast.SetActive(false);
    }

    /// <summary>The minimap's sphere marker shrinks toward the size of stage <paramref name="_ID"/>.</summary>
    public void PlayUISphereResize(int _ID)
    {
        if (m_MapDawer is not { } map || _ID < 0 || _ID >= map.m_KillerSphereSizes.Length || map.m_MapObjects.Length < 2)
        {
            Log.Warning($"PlayUISphereResize({_ID}): no such sphere stage on the minimap.");
            return;
        }
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(ResizeSphereMarker(map.m_MapObjects[1].GetComponent<RectTransform>(), map.m_KillerSphereSizes[_ID]));
        }
    }

    private IEnumerator ResizeSphereMarker(RectTransform? marker, Vector2 target)
    {
        if (marker is null)
        {
            yield break;
        }
        while (true)
        {
            yield return new WaitRealSeconds(Time.DeltaTime);
            Vector2 size = marker.SizeDelta;
            if (size.X - target.X < SphereMarkerSnap)
            {
                marker.SizeDelta = target;
                yield break;
            }
            float step = SphereMarkerSpeed * Time.DeltaTime;
            marker.SizeDelta = new Vector2(size.X - step, size.Y - step);
        }
    }

    /// <summary>Every minimap marker and the third child of the map image shown (the fight is on).</summary>
    private void ShowMapMarkers()
    {
        if (m_MapDawer is not { } map)
        {
            return;
        }
        foreach (GameObject marker in map.m_MapObjects)
        {
            marker.SetActive(true);
        }
        if (map.mapImage?.Transform is { ChildCount: > 2 } image)
        {
            image.GetChild(2).GameObject.SetActive(true);
        }
    }

    private static Text? Child(Transform? parent, int index) =>
        parent is not null && index < parent.ChildCount ? parent.GetChild(index).GameObject.GetComponent<Text>() : null;

    private static void Show(Transform? parent, int index, bool shown)
    {
        if (parent is not null && index < parent.ChildCount)
        {
            parent.GetChild(index).GameObject.SetActive(shown);
        }
    }

    private static void SetFill(Image? bar, float fill, ref float shown)
    {
        if (bar is null || fill == shown)
        {
            return;
        }
        shown = fill;
        bar.FillAmount = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
    }
}
