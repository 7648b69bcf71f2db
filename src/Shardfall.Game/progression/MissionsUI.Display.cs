/*
 * Draws the daily mission slots into whichever layout this component serves, the 3D board or the
 * pause menu's list. UpdateMissionUI pairs each stored slot with the display at the same index,
 * looks up its mission, and hands both to ShowFlat or ShowBoard. Those two find their targets by
 * child position through Element, and the small helpers skip a missing target, so a display
 * lacking some part still shows the rest. In both layouts child 0 of a display holds the live
 * mission and child 1 is shown once its reward has been claimed.
 */
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Progression;

#pragma warning disable IDE1006 // operation names are the menus' and the HUD's calls

public sealed partial class MissionsUI
{
    // Sub-elements of a slot's first element on the 3D board.
    internal const int ProgressChild = 0;
    /// <summary>
    /// These numbers are positions handed to GetChild, so they must match the order of the children
    /// in the scene.
    /// </summary>
    internal const int DescriptionChild = 1;
    internal const int CoinIconChild = 2;
    internal const int GemIconChild = 3;
    internal const int RewardChild = 4;
    internal const int HighlightChild = 5;
    internal const int ClaimChild = 6;
    internal const int SkipChild = 7;
    internal const int WeaponChild = 8;

    // Sub-elements of a slot's first element in the flat list.
    internal const int FlatBarChild = 0;
    /// <summary>
    /// The order differs from the board's: the coin icon is child 4 here but child 2 there, so the
    /// two sets cannot be swapped.
    /// </summary>
    internal const int FlatProgressChild = 1;
    internal const int FlatDescriptionChild = 2;
    internal const int FlatRewardChild = 3;
    internal const int FlatCoinIconChild = 4;
    internal const int FlatGemIconChild = 5;
    internal const int FlatClaimChild = 6;
    internal const int FlatWeaponChild = 7;

    /// <summary>The sheet's line-break mark in descriptions.</summary>
    private const string LineBreakMark = "//n";

    /// <summary>Shows each slot's mission, progress, reward and claim state; the HUD calls it when pausing.</summary>
    public void UpdateMissionUI()
    {
        // With no profile or no mission array, the displays keep what they last showed.
        if (Slots is not { } slots)
        {
            return;
        }
        for (int i = 0; i < m_Missions.Length && i < slots.Length; i++)
        {
            GameObject display = m_Missions[i];
            if (slots[i] is not { } slot)
            {
                // An empty slot hides only its live part; child 1 is left as it was.
                Show(Element(display, 0), false);
                continue;
            }
            if (!MissionsController.TryMission(slot, out Mission mission))
            {
                // A slot that matches no mission triggers a new deal and ends this pass, so
                // neither it nor the slots after it are drawn here.
                MissionsController.Instance.SetMissions();
                return;
            }
            if (m_IsPauseMenu)
            {
                ShowFlat(display, slot, mission);
            }
            else
            {
                ShowBoard(display, slot, mission);
            }
            // Brings back a live part that an earlier pass hid for an empty slot.
            Show(Element(display, 0), true);
        }
    }

    private void ShowFlat(GameObject display, DailyMission slot, Mission mission)
    {
        GameObject? first = Element(display, 0);
        if (Element(first, FlatBarChild)?.GetComponent<Image>() is { } bar)
        {
            bar.FillAmount = Fraction(slot, mission);
        }
        SetText(Element(first, FlatProgressChild), ProgressText(slot, mission));
        SetText(Element(first, FlatDescriptionChild), OneLine(mission.m_Description));
        SetReward(Element(first, FlatRewardChild), Element(first, FlatCoinIconChild), Element(first, FlatGemIconChild), mission);
        ShowWeapon(Element(first, FlatWeaponChild), mission);
        // Reaching the target and having claimed are separate facts: at 3 of 3 the claim button
        // shows until m_Completed is set, then child 1 replaces it; at 2 of 3 neither shows.
        bool reached = slot.m_CompleteAmount >= mission.m_CompleteAmount;
        Show(Element(display, 1), reached && slot.m_Completed);
        Show(Element(first, FlatClaimChild), reached && !slot.m_Completed);
    }

    /// <summary>The description on one line: each break mark goes, and the words either side of it stay apart
    /// ("Kill 3//nwith the AK47" reads "Kill 3 with the AK47", not "Kill 3with").</summary>
    internal static string OneLine(string description)
    {
        if (!description.Contains(LineBreakMark, StringComparison.Ordinal))
        {
            return description;
        }
        var line = new System.Text.StringBuilder(description.Length);
        foreach (string piece in description.Split(LineBreakMark))
        {
            // Trimming lets marks with spaces around them, or two in a row, still give a single
            // space: "A //n//n B" becomes "A B".
            string word = piece.Trim();
            if (word.Length == 0)
            {
                continue;
            }
            if (line.Length > 0)
            {
                line.Append(' ');
            }
            line.Append(word);
        }
        return line.ToString();
    }

    private void ShowBoard(GameObject display, DailyMission slot, Mission mission)
    {
        GameObject? first = Element(display, 0);
        GameObject? progress = Element(first, ProgressChild);
        if (progress?.GetComponent<MeshRenderer>()?.Material is { } meter)
        {
            // The cutoff runs opposite to progress: 1 of 4 gives a fraction of 0.25 and a cutoff
            // of 0.75, and a full meter gives 0.
            meter.SetFloat(Material.CutoffName, 1f - Fraction(slot, mission));
        }
        // On the board the progress text is a child of the meter, not its sibling as in the flat
        // list.
        SetText(Element(progress, 0), ProgressText(slot, mission));
        SetText(Element(first, DescriptionChild), mission.m_Description.Replace(LineBreakMark, "\n", StringComparison.Ordinal));
        SetReward(Element(first, RewardChild), Element(first, CoinIconChild), Element(first, GemIconChild), mission);
        ShowWeapon(Element(first, WeaponChild), mission);
        bool reached = slot.m_CompleteAmount >= mission.m_CompleteAmount;
        bool claimable = reached && !slot.m_Completed;
        Show(Element(display, 1), reached && slot.m_Completed);
        Show(Element(first, HighlightChild), claimable);
        Show(Element(first, ClaimChild), claimable);
        // Skipping is paid for with a video, so the button needs a video service as well as an
        // unreached target.
        Show(Element(first, SkipChild), !reached && ProgressionSeams.Video is not null);
    }

    private void SetReward(GameObject? amount, GameObject? coinIcon, GameObject? gemIcon, Mission mission)
    {
        // Any reward type other than Gem is shown as coins.
        bool gems = mission.m_RewardType == MoneyType.Gem;
        if (BoardLabel.Of(amount) is { } text)
        {
            // TakeReward pays the result of this same call, so the amount shown and the amount
            // paid agree.
            text.Value = MissionDeck.Reward(mission).ToString(CultureInfo.InvariantCulture);
            text.Color = gems ? m_GemColor : m_CoinColor;
        }
        Show(coinIcon, !gems);
        Show(gemIcon, gems);
    }

    /// <summary>A weapon mission shows its weapon's icon; other kinds show none.</summary>
    private static void ShowWeapon(GameObject? target, Mission mission)
    {
        if (target is null)
        {
            return;
        }
        // The unsigned comparison rejects negative and too large indexes in one test, since -1
        // turns into a huge number; either way there is no icon.
        Sprite? icon = mission.ID == MissionDeck.WeaponKillKind && ItemContainer.m_Instance is { } art
            && (uint)mission.Type < (uint)art.m_WeaponSprites.Length
            ? art.m_WeaponSprites[mission.Type]
            : null;
        // An Image takes the sprite itself; a mesh can only take the sprite's texture.
        if (target.GetComponent<Image>() is { } image)
        {
            image.Sprite = icon;
        }
        else if (target.GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.MainTexture = icon?.Texture;
        }
        target.SetActive(icon is not null);
    }

    /// <summary>
    /// A target of zero or less counts as full, which also avoids dividing by zero; 2 of 5 gives
    /// 0.4, and progress past the target stays at 1.
    /// </summary>
    private static float Fraction(DailyMission slot, Mission mission) =>
        mission.m_CompleteAmount > 0 ? Math.Clamp(slot.m_CompleteAmount / mission.m_CompleteAmount, 0f, 1f) : 1f;

    /// <summary>
    /// Writes the stored amounts unclamped, so 5 against a target of 3 reads "5/3" while the bar
    /// stays full.
    /// </summary>
    private static string ProgressText(DailyMission slot, Mission mission) =>
        slot.m_CompleteAmount.ToString(CultureInfo.InvariantCulture) + "/"
        + mission.m_CompleteAmount.ToString(CultureInfo.InvariantCulture);

    private static void SetText(GameObject? target, string value)
    {
        if (BoardLabel.Of(target) is { } text)
        {
            text.Value = value;
        }
    }

    /// <summary>Child <paramref name="index"/> of <paramref name="parent"/>, or null when it has fewer.</summary>
    internal static GameObject? Element(GameObject? parent, int index) =>
        parent is not null && index < parent.Transform.ChildCount ? parent.Transform.GetChild(index).GameObject : null;

    private static void Show(GameObject? target, bool shown) => target?.SetActive(shown);
}
