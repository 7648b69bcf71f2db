/*
 * Ends a player's match by turning placement, points and time into experience, coins and gems,
 * then showing them on the results panel. ShowResults runs once: it pays the match reward into the
 * profile, calls ShowResultsPanel, and saves only after that call because the panel method also
 * applies the level-ups. ShowResultsPanel finishes the level-up bookkeeping at once and then
 * starts AnimateResults, which replays the gain on the bar without touching the profile. At a
 * level's end the animation stops and hands its remaining experience to LevelUpRewardPanel, whose
 * close button starts a new run through StartResultsAnimation.
 */
using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Hud;

#pragma warning disable IDE1006 // operation and parameter names are the networked player's and the results screen's

public sealed partial class PlayerCanvasController
{
    /// <summary>Experience the count-up adds per frame.</summary>
    public const int XpPerFrame = 10;

    /// <summary>Experience from placement: this integer-divided by the placement.</summary>
    public const int PlacementXp = 100;

    // Rewards are paid once a match: a death after the win (or a second call of any kind) only warns.
    private bool _resultsGranted;

    /// <summary>
    /// The end of this player's match: rewards from placement, points and time into the profile, the card of the
    /// killer (or the own card), the header of the case, one save, and the results panel.
    /// </summary>
    public void ShowResults(bool _IsKilled, string _Name, int WeaponID, string _Rank, int _KillCount, int _DeathCount,
        int _Flag, bool _IsZone)
    {
        if (_resultsGranted)
        {
            Log.Warning($"ShowResults({_IsKilled}, {_Name}) ignored: this match's results are already shown.");
            return;
        }
        // Set before anything is paid, so a second call that arrives at any later point finds the
        // flag and cannot pay again.
        _resultsGranted = true;
        // The cursor is released because the results and the reward pop-up have buttons to click.
        Host.Input.CursorLocked = false;
        Host.Input.CursorVisible = true;
        GM_DOZO? rules = Rules;
        NetPlayer? me = Me;
        PlayerData? profile = InventoryController.m_PlayerData;
        PlayerStatistics? statistics = profile?.m_PlayerStatistics;

        // A killed player places behind everyone still alive: with two others alive the place is
        // 3. A player who was not killed is first, whatever the scene still holds.
        int pos = _IsKilled ? 1 + AliveOthers() : 1;
        if (statistics is not null)
        {
            // The finite check matters because this is a lifetime record: a stored infinity could
            // never be beaten again.
            float damage = PC?.m_TotalDamage ?? 0f;
            if (float.IsFinite(damage) && damage > statistics.m_LifeTimeHighestDamage)
            {
                statistics.m_LifeTimeHighestDamage = damage;
            }
            if (pos <= 3)
            {
                statistics.m_LifeTimeTop3++;
            }
        }
        double t = MatchSeconds(rules);
        int points = NonNegative(me?.PointCount ?? 0, "PointCount");
        int xp = MatchXp(pos, points, t);
        // Both currencies are worked out from the same experience, each at its own rate, so
        // neither reduces the other. Wallet changes memory only; the save near the end of this
        // method stores them.
        int coins = Reward(xp, InventoryController.m_CoinDelta);
        int gems = Reward(xp, InventoryController.m_GemDelta);
        Wallet.Add(MoneyType.Coin, coins);
        Wallet.Add(MoneyType.Gem, gems);
        if (statistics is not null)
        {
            // The experience must be added before ShowResultsPanel runs, since that method
            // subtracts it again to find where the bar stood and compares the new total with the
            // level thresholds.
            statistics.m_CurrentXP = SaturatingAdd(statistics.m_CurrentXP, xp);
        }
        PC?.View?.Rpc("StopInAirSound");
        SoundManager.Instance?.StopSoundPlayBack();

        string ownName = profile?.m_PlayerName ?? string.Empty;
        // Weapon 7 is the fallback when there is no avatar or weapon controller to ask.
        int ownWeapon = PC?.m_WeaponController?.m_CurrentWeaponID ?? 7;
        string ownRank = (me?.Rank ?? 0).ToString(CultureInfo.InvariantCulture);
        int ownKills = NonNegative(me?.KillCount ?? 0, "KillCount");
        int ownDeaths = NonNegative(me?.DeathCount ?? 0, "DeathCount");
        int ownFlag = profile?.m_CurrentFlagID ?? 0;
        int total = rules?.PlayerCountOnMatchStart ?? 0;
        GameObject? header;
        if (_IsKilled)
        {
            if (PC?.m_Camera is { } own)
            {
                // The own camera gives way on a death by a killer and by the zone alike;
                // TurnOffKillCam is what enables it again.
                own.Enabled = false;
            }
            if (_IsZone)
            {
                // The zone's death is not credited as a kill, so the own count is shown as it stands.
                ShowResultsPanel(ownName, ownWeapon, ownRank, ownKills, ownDeaths, ownFlag, ownKills, pos, total, gems,
                    coins, xp, t);
                header = m_UIContainer.m_KilledByZone;
                ShowCardFigure(null, ownWeapon, ownCard: true);
            }
            else
            {
                // Here the card carries the killer's name, weapon, rank and counts as passed in,
                // while ownKills, place and rewards remain this player's.
                ShowResultsPanel(_Name ?? string.Empty, WeaponID, _Rank ?? string.Empty, _KillCount, _DeathCount, _Flag,
                    ownKills, pos, total, gems, coins, xp, t);
                header = m_UIContainer.m_Lose;
                ShowCardFigure(me?.LastKiller, WeaponID, ownCard: false);
            }
            header?.SetActive(true);
            SoundManager.Instance?.PlayLoseSound();
        }
        else
        {
            ShowResultsPanel(ownName, ownWeapon, ownRank, ownKills, ownDeaths, ownFlag, ownKills, 1, total, gems, coins,
                xp, t);
            m_UIContainer.m_Win?.SetActive(true);
            ShowCardFigure(null, ownWeapon, ownCard: true);
            SoundManager.Instance?.PlayWinSound();
        }
        // One save covers the match reward, the statistics and the level-ups, so it has to stay
        // below the ShowResultsPanel calls; moved above them, it would store experience whose
        // level-ups were not yet applied.
        InventoryController.Save();
        // The results cover the match: its readouts and the players' names go, the kill camera stays behind.
        m_UIContainer.m_DOZOInGameMenu?.SetActive(false);
        m_UIContainer.m_PlayerMessenger?.GameObject.SetActive(false);
        m_UIContainer.m_PlayerUI?.SetActive(false);
        ShowNameTags(false);
        m_UIContainer.m_ResultPanel?.SetActive(true);
    }

    /// <summary>Placement, points and match time as experience: 100 / placement + points + time / 5 (halves to even).</summary>
    public static int MatchXp(int position, int points, double matchSeconds)
    {
        // Integer division gives 100, 50 and 33 for the first three places and 0 from place 101
        // on. The lower bound of 1 keeps a place of 0 from dividing by zero.
        int place = PlacementXp / Math.Max(1, position);
        // A time that is not finite or not positive adds nothing. Halves go to the even number:
        // 62.5 seconds give 12.5 and so 12, while 67.5 give 13.5 and so 14.
        double time = double.IsFinite(matchSeconds) && matchSeconds > 0 ? Math.Round(matchSeconds / 5, MidpointRounding.ToEven) : 0;
        // Summed in 64 bits so that large points cannot wrap before the clamp. Second place with
        // 30 points after 304 seconds earns 50 + 30 + 61 = 141.
        long xp = (long)place + points + (long)Math.Min(time, int.MaxValue);
        return (int)Math.Clamp(xp, 0, int.MaxValue);
    }

    /// <summary>Whole coins (or gems) for <paramref name="xp"/> at <paramref name="xpPer"/> experience each.</summary>
    public static int Reward(int xp, float xpPer)
    {
        // Written as a negated comparison so that NaN is refused too. A rate of 0 would otherwise
        // divide by zero.
        if (!(xpPer > 0) || !float.IsFinite(xpPer) || xp <= 0)
        {
            return 0;
        }
        // Part of a coin is dropped: 141 experience at 50 each gives 2. The clamp keeps a tiny
        // rate from exceeding the int range.
        return (int)Math.Clamp(Math.Floor(xp / xpPer), 0, int.MaxValue);
    }

    /// <summary>The results texts, the bar as it was before the match, the level-ups paid, and the count-up.</summary>
    public void ShowResultsPanel(string _Name, int WeaponID, string _Rank, int _KillerKillCount, int _DeathCount, int _FlagID,
        int _PlayerKillCount, int _CurrentPosition, int _TotalPosition, int _GemCount, int _CoinCount, int _XPCount,
        double _TimePassed)
    {
        UIContainer ui = m_UIContainer;
        SetText(ui.m_KillerName, PlayerMessage.Decode(System.Text.Encoding.ASCII.GetBytes(_Name ?? string.Empty)));
        List<WeaponData> weapons = InventoryController.m_Weapons;
        // The cast to uint turns a negative ID into a huge number, so one comparison rejects IDs
        // below and above the list.
        SetText(ui.m_KillerWeaponName, (uint)WeaponID < (uint)weapons.Count ? weapons[WeaponID].m_WeaponName : string.Empty);
        if (ui.m_KillerWeapon is { } weaponImage)
        {
            ItemContainer? art = ItemContainer.m_Instance;
            weaponImage.Sprite = art?.SafeIcon(art.GetWeaponSprite(), WeaponID);
        }
        SetText(ui.m_KD, Inv($"{_KillerKillCount}/{_DeathCount}"));
        SetText(ui.m_KillerRank, _Rank ?? string.Empty);
        if (ui.m_KillerFlag is { } flag)
        {
            Engine.Rendering.Texture[] flags = ItemContainer.m_Instance?.m_FlagTexturs ?? [];
            flag.Texture = (uint)_FlagID < (uint)flags.Length ? flags[_FlagID] : null;
        }
        SetText(ui.m_PlayerRank, Inv($"Rank #{_CurrentPosition}/{_TotalPosition}"));
        SetText(ui.m_GemsWon, Inv($"{_GemCount}x"));
        SetText(ui.m_CoinsWon, Inv($"{_CoinCount}x"));
        SetText(ui.m_XPWon, _XPCount.ToString(CultureInfo.InvariantCulture));
        SetText(ui.m_KillCount, Inv($"Kills - {_PlayerKillCount}"));
        SetText(ui.m_TimeSurvived, "Time Survived - " + Helper.GetTimeLeftString(_TimePassed, true));
        SetText(ui.m_ZonesSurvived, Inv($"Zones Survived - {(Rules?.KillerSphereStage ?? 1) - 1}"));

        PlayerStatistics? statistics = InventoryController.m_PlayerData?.m_PlayerStatistics;
        // Without statistics the match texts above still appear, but there is no level to show,
        // raise or animate.
        if (statistics is null)
        {
            return;
        }
        int level = statistics.m_CurrentLevel;
        // This total already includes the match's experience, so subtracting _XPCount gives the
        // bar's starting point. Level, total and step are read before the loop below changes the
        // profile, so the panel opens on the old level.
        int xpNow = statistics.m_CurrentXP;
        LevelStep step = LevelTable.At(level);
        int before = xpNow - _XPCount;
        SetText(ui.m_CurrentLevel, level.ToString(CultureInfo.InvariantCulture));
        SetText(ui.m_NextLevel, (level + 1).ToString(CultureInfo.InvariantCulture));
        SetFill(ui.m_XPFiller, step.Fill(before));
        SetText(ui.m_NextRewardCoins, step.Coins.ToString(CultureInfo.InvariantCulture));
        SetText(ui.m_NextRewardGems, step.Gems.ToString(CultureInfo.InvariantCulture));
        SetText(ui.m_CurrentXPText, Inv($"{xpNow}/{step.Threshold}"));
        SetText(ui.m_LevelXRewards, Inv($"Level {level} Rewards !"));

        // Pays every completed level now, so the rewards do not depend on the player watching the
        // animation or closing the pop-up.
        int i = step.Index;
        while (true)
        {
            LevelStep at = LevelTable.At(i);
            if (at.Threshold <= 0)
            {
                // A threshold of 0 or less would pay without end.
                Log.Warning($"Level table entry {i} is {at.Threshold}: no level-up past it.");
                break;
            }
            // Reaching the threshold exactly completes the level. With 1091 experience and a
            // threshold of 1000, one level is paid and 91 carries over to be tested against the
            // next threshold.
            if (statistics.m_CurrentXP < at.Threshold)
            {
                break;
            }
            statistics.m_CurrentXP -= at.Threshold;
            statistics.m_CurrentLevel += 1;
            Wallet.Add(MoneyType.Coin, at.Coins);
            Wallet.Add(MoneyType.Gem, at.Gems);
            i = LevelTable.At(statistics.m_CurrentLevel).Index;
        }
        if (_XPCount >= 1)
        {
            Counter()?.PlayCounterSound(0);
            // Starts from the values before the match, not from the profile, which by now holds
            // the final level and remainder.
            StartResultsAnimation(before, _XPCount, step.Index);
        }
    }

    /// <summary>Starts the count-up; a pop-up's close button resumes it through here.</summary>
    public void StartResultsAnimation(int cur, int add, int id)
    {
        // While the object is inactive the count-up is simply skipped; the profile is already up
        // to date, so only the display is lost.
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(AnimateResults(cur, add, id));
        }
    }

    /// <summary>
    /// The experience bar counting up <see cref="XpPerFrame"/> a frame from <paramref name="_CurrentXP"/>, pausing on
    /// the reward pop-up at each level completed; display only.
    /// </summary>
    public IEnumerator AnimateResults(int _CurrentXP, int _XPToAdd, int _NextLeveXPID)
    {
        int cur = _CurrentXP;
        int add = _XPToAdd;
        int id = _NextLeveXPID;
        UIContainer ui = m_UIContainer;
        while (true)
        {
            int threshold = LevelTable.At(id).Threshold;
            ShowBar(cur, threshold);
            // Waiting here lets each value, the starting one included, be on screen for a frame
            // before the next step.
            yield return null;
            cur += XpPerFrame;
            add -= XpPerFrame;
            if (add <= 0)
            {
                // The last step may overshoot, and add is then zero or negative by that amount, so
                // adding it corrects the total. From 0 with 25 to add, cur reaches 30 and add -5,
                // which shows 25.
                ShowBar(cur + add, threshold);
                Counter()?.StopCounterSound(0, false);
                yield break;
            }
            if (threshold < cur)
            {
                Counter()?.StopCounterSound(0, true);
                ui.m_CurrentLevel?.GetComponent<Engine.Rendering.Animator>()?.Play("Play");
                ui.m_NextLevel?.GetComponent<Engine.Rendering.Animator>()?.Play("Play");
                string shown = (id + 1).ToString(CultureInfo.InvariantCulture);
                SetText(ui.m_CurrentLevel, shown);
                SetText(ui.m_NextLevel, (id + 2).ToString(CultureInfo.InvariantCulture));
                SetText(ui.m_LevelXRewards, "Level " + shown + " Rewards !");
                // The pop-up announces the reward of the level just completed, while the panel
                // moves on to the next level's. Nothing is paid here, as ShowResultsPanel has done
                // that.
                LevelStep done = LevelTable.At(id);
                LevelStep next = LevelTable.At(id + 1);
                SetText(ui.m_NextRewardCoins, next.Coins.ToString(CultureInfo.InvariantCulture));
                SetText(ui.m_NextRewardGems, next.Gems.ToString(CultureInfo.InvariantCulture));
                if (ui.m_LevelUpRewardPanel is { } panel)
                {
                    panel.ShowRewardPanel(done.Coins, done.Gems, add, next.Index, this);
                }
                // This run ends instead of waiting. The pop-up keeps the remaining experience and
                // the next index, and closing it starts a new run from 0.
                yield break;
            }
        }
    }

    /// <summary>The sound manager when it has the counter sound the count-up plays.</summary>
    internal static SoundManager? Counter() => SoundManager.Instance is { m_ScoreCounter.Count: > 0 } sounds ? sounds : null;

    /// <summary>
    /// A threshold of 0 or less shows an empty bar instead of dividing by it.
    /// </summary>
    private void ShowBar(int xp, int threshold)
    {
        SetFill(m_UIContainer.m_XPFiller, threshold > 0 ? xp / (float)threshold : 0f);
        SetText(m_UIContainer.m_CurrentXPText, Inv($"{xp}/{threshold}"));
    }

    /// <summary>The other players' avatars still alive in the scene.</summary>
    private int AliveOthers()
    {
        int alive = 0;
        foreach (NetPlayer player in Host.FindAll<NetPlayer>())
        {
            // The own avatar is excluded by reference, so the result does not depend on whether it
            // still counts as visible when its death is handled.
            if (player.Exists() && player.IsVisible && !ReferenceEquals(player, Me))
            {
                alive++;
            }
        }
        return alive;
    }

    /// <summary>Seconds since the fight began (after the lobby); 0 without "ST".</summary>
    private static double MatchSeconds(GM_DOZO? rules)
    {
        if (rules is null)
        {
            return 0;
        }
        // The return value is not needed, as only the elapsed time decides. If TotalRoundTime were
        // 60, an elapsed 364 would give 304 seconds and an elapsed 40 would give 0.
        rules.HasLobbyTimePassed(out double elapsed);
        // Without "ST" the elapsed time reads 0: no time term at all.
        return elapsed > 0 ? Math.Max(0, elapsed - GM_DOZO.TotalRoundTime) : 0;
    }

    /// <summary>
    /// Keeps a negative count from lowering the experience or appearing on the card, and names the
    /// value in the log.
    /// </summary>
    private static int NonNegative(int value, string what)
    {
        if (value >= 0)
        {
            return value;
        }
        Log.Warning($"Results: {what} is {value}; counted as 0.");
        return 0;
    }

    /// <summary>
    /// Adds in 64 bits and stops at the int limits, because a wrapped sum would turn a large
    /// experience total negative.
    /// </summary>
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    /// <summary>
    /// Clamps to the 0 to 1 range, since experience may exceed the threshold before a level-up is
    /// shown: 1050 of 1000 is a full bar. NaN passes through Math.Clamp unchanged, hence the
    /// separate finite check.
    /// </summary>
    private static void SetFill(Image? bar, float fill)
    {
        if (bar is not null)
        {
            bar.FillAmount = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// The parameter type defers formatting of the interpolated text, so numbers are written in the
    /// invariant culture; a string parameter would receive text already formatted in the device's
    /// culture.
    /// </summary>
    private static string Inv(FormattableString s) => FormattableString.Invariant(s);
}
