using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // operation and parameter names are the HUD's, the missions' and the games service's

/// <summary>What the networked player and the rules show on the local player's HUD.</summary>
public interface IMatchHud
{
    /// <summary>Whether the results panel is up (the winner's results open once).</summary>
    bool IsResultShown { get; }

    /// <summary>The hit-direction indicator: 0 behind, +90 right, −90 left, ±180 ahead (degrees).</summary>
    void ShowHitDir(float _Angle);

    void ShowHit();

    /// <summary>The kill-streak badge for the kills in this life.</summary>
    void SetKillInfo(int _Count);

    /// <summary>The points toast: base points and streak bonus apart.</summary>
    void SetPointToUI(int point, int bonusPoint, byte isHeadShot, bool isFlag);

    /// <summary>A kill-feed line.</summary>
    void SetKiller(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag);

    void HideInGameMenu();

    /// <summary>The results screen: as killed (with the killer) or as the winner.</summary>
    void ShowResults(bool _IsKilled, string _Name, int WeaponID, string _Rank, int _KillCount, int _DeathCount, int _Flag,
        bool _IsZone);

    /// <summary>The minimap's sphere marker shrinks to stage <paramref name="_ID"/>.</summary>
    void PlayUISphereResize(int _ID);
}

/// <summary>What the match reports to the missions and the games service.</summary>
public interface IMatchProgress
{
    void UpdateMission(int _ID);

    void UpdateMission(int _ID, int _Type);

    /// <summary>A counter of an achievement kind reached <paramref name="value"/>.</summary>
    void CheckForAchievments(AchievementType kind, int value);
}

/// <summary>
/// Where the match's reports go until the HUD, the missions and the achievements take them: a recorder per client
/// (per engine host) that keeps every call as a line ("SetKillInfo(2)"), so a test can read what was shown and counted.
/// </summary>
public static class MatchSeams
{
    private static readonly ConditionalWeakTable<EngineHost, Seams> _byHost = [];

    /// <summary>This client's recorder, which the default HUD and progress write into.</summary>
    public static MatchCallLog Log => Current.Log;

    /// <summary>The local player's HUD calls; the recorder until a HUD takes them.</summary>
    public static IMatchHud Hud
    {
        get => Current.Hud ?? Current.Log;
        set => Current.Hud = value;
    }

    /// <summary>Mission and achievement reports; the recorder until those services take them.</summary>
    public static IMatchProgress Progress
    {
        get => Current.Progress ?? Current.Log;
        set => Current.Progress = value;
    }

    private static Seams Current => _byHost.GetValue(EngineHost.Current, static _ => new Seams());

    private sealed class Seams
    {
        public MatchCallLog Log { get; } = new();

        public IMatchHud? Hud { get; set; }

        public IMatchProgress? Progress { get; set; }
    }
}

/// <summary>Records each HUD, mission and achievement call as one line, in order.</summary>
public sealed class MatchCallLog : IMatchHud, IMatchProgress
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public bool IsResultShown { get; private set; }

    public void Clear()
    {
        _lines.Clear();
        IsResultShown = false;
    }

    public void ShowHitDir(float _Angle) => Add($"ShowHitDir({_Angle:0.#})");

    public void ShowHit() => Add($"ShowHit()");

    public void SetKillInfo(int _Count) => Add($"SetKillInfo({_Count})");

    public void SetPointToUI(int point, int bonusPoint, byte isHeadShot, bool isFlag) =>
        Add($"SetPointToUI({point}, {bonusPoint}, {isHeadShot}, {isFlag})");

    public void SetKiller(byte[] _Killer, byte[] _Killed, Sprite? _Wp, short _KillerFlag, short _KilledFlag) =>
        Add($"SetKiller({NetEncoding.BytesToName(_Killer)}, {NetEncoding.BytesToName(_Killed)}, {_Wp?.Name ?? "-"}, {_KillerFlag}, {_KilledFlag})");

    public void HideInGameMenu() => Add($"HideInGameMenu()");

    public void ShowResults(bool _IsKilled, string _Name, int WeaponID, string _Rank, int _KillCount, int _DeathCount,
        int _Flag, bool _IsZone)
    {
        IsResultShown = true;
        Add($"ShowResults({_IsKilled}, {_Name}, {WeaponID}, {_Rank}, {_KillCount}, {_DeathCount}, {_Flag}, {_IsZone})");
    }

    public void PlayUISphereResize(int _ID) => Add($"PlayUISphereResize({_ID})");

    public void UpdateMission(int _ID) => Add($"UpdateMission({_ID})");

    public void UpdateMission(int _ID, int _Type) => Add($"UpdateMission({_ID}, {_Type})");

    public void CheckForAchievments(AchievementType kind, int value) => Add($"CheckForAchievments({kind}, {value})");

    private void Add(FormattableString line) => _lines.Add(FormattableString.Invariant(line));
}
