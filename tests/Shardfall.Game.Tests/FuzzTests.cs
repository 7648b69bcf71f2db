/*
 * Uses CsCheck to draw short lists of edits, which Mutate applies to valid text before the game
 * code reads it. One test feeds damaged sheets to their parsers, the other feeds a damaged save to
 * InventoryController through the host's store. Both touch process-wide state, so the class sits
 * in the ProcessState collection and resets that state before each test.
 */
using System.Text;
using CsCheck;
using Shardfall.Engine;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

/// <summary>Random mutations of the shipped sheets and of a saved profile: never anything but a clean outcome.</summary>
[Collection(ProcessState.Name)]
public sealed class FuzzTests
{
    /// <summary>
    /// The order is a contract: the drawn sheet number indexes this array and the loaded texts, and
    /// picks the parser in the switch.
    /// </summary>
    private static readonly string[] _sheets =
        [Helper.WeaponsLink, Helper.SkinsLink, Helper.MissionsLink, Helper.GearsLink, Helper.OthersLink];

    /// <summary>
    /// Mixes characters that mean something in sheets, numbers and JSON with arbitrary ones, so
    /// edits often hit the structure.
    /// </summary>
    private static readonly Gen<char> _chars = Gen.OneOf<char>(Gen.OneOf(',', '\n', '\r', '-', '+', '.', 'e', 'E', 'a',
        ' ', '0', '9', '\0', '"', '\t', '{', '}', '[', ']', ':'), Gen.Char);

    /// <summary>One edit: kind, position (scaled to the text), character.</summary>
    private static readonly Gen<(int Kind, double At, char C)[]> _edits =
        Gen.Select(Gen.Int[0, 6], Gen.Double[0, 1], _chars).Array[1, 6];

    public FuzzTests() => ProcessState.Reset();

    [Fact]
    public void Ten_thousand_mutated_sheets_parse_or_stop_with_a_located_error()
    {
        string[] texts = [.. _sheets.Select(ContentServer.ShippedSheet)];
        object otherSheetState = new();
        Gen.Select(Gen.Int[0, 4], _edits).Sample((sheet, edits) =>
        {
            string text = Mutate(texts[sheet], edits);
            try
            {
                switch (sheet)
                {
                    case 0: SheetParsers.Weapons(text, []); break;
                    case 1: SheetParsers.Skins(text, []); break;
                    case 2: SheetParsers.Missions(text, []); break;
                    case 3: SheetParsers.Gears(text, [], [], []); break;
                    default:
                        // The other sheet writes process-wide values; keep those writes one at a time.
                        lock (otherSheetState)
                        {
                            InventoryController.CreateOtherData(text);
                        }
                        break;
                }
            }
            catch (SheetParseException e)
            {
                // Only this exception type is caught; anything else a parser throws escapes and
                // fails the sample.
                Assert.StartsWith(_sheets[sheet] + ":", e.Message, StringComparison.Ordinal);
                Assert.True(e.Row >= 1 && e.Cell >= 1 && e.Message.Length < 300, e.Message);
            }
        }, iter: 10_000);
    }

    [Fact]
    public void Ten_thousand_mutated_profiles_load_and_the_unreadable_ones_are_kept()
    {
        using var host = new EngineHost();
        var store = (Engine.Services.MemoryStore)host.Services.SecureStore;
        InventoryController.Load();
        // Fills in a number, a nested object with a date and a list holding a null, so the edits
        // have varied text to damage.
        InventoryController.m_PlayerData!.m_Coins = 1500;
        InventoryController.m_PlayerData.m_VideoAdMainMenu = new VideoAds { m_Count = 2, m_Time = DateTime.UtcNow };
        InventoryController.m_PlayerData.m_DailyMission = [new DailyMission(), null, new DailyMission()];
        InventoryController.Save();
        string saved = store.GetString(InventoryController.SaveKey);

        // One thread only, because the samples share the static player data and one store.
        _edits.Sample(edits =>
        {
            host.MakeCurrent();
            string text = Mutate(saved, edits);
            // Also drops the rejected copy of the sample before, which could otherwise be mistaken
            // for this one's.
            store.DeleteAll();
            store.SetString(InventoryController.SaveKey, text);
            InventoryController.Load();
            PlayerData loaded = Assert.IsType<PlayerData>(InventoryController.m_PlayerData);
            Assert.NotNull(loaded.m_BoughtSkins);
            Assert.NotNull(loaded.m_PlayerStatistics);
            // A save key that is gone after loading marks a rejected text, which must then be kept
            // unchanged under the other key. The bare text null is exempt.
            if (!store.HasKey(InventoryController.SaveKey) && text.Trim() != "null")
            {
                Assert.Equal(text, store.GetString(InventoryController.RejectedSaveKey));
            }
            // Whatever was loaded must be fit to save again.
            InventoryController.Save();
            Assert.True(store.HasKey(InventoryController.SaveKey));
        }, iter: 10_000, threads: 1);
    }

    private static string Mutate(string text, (int Kind, double At, char C)[] edits)
    {
        var b = new StringBuilder(text);
        foreach ((int kind, double at, char c) in edits)
        {
            // Scales the position to the current length and keeps it on a character: at length 10,
            // 0.55 gives 5 and 1 gives 9. Empty text gives 0.
            int i = Math.Min((int)(at * b.Length), Math.Max(0, b.Length - 1));
            switch (kind)
            {
                // On empty text the guard fails and the edit falls to the default case, which
                // clears what is already empty.
                case 0 when b.Length > 0: b.Remove(i, 1); break;
                case 1: b.Insert(i, c); break;
                case 2 when b.Length > 0: b[i] = c; break;
                case 3: b.Length = i; break;
                case 4:
                    // Cut the row around the position.
                    string s = b.ToString();
                    // Searches from the character before i, so a line break at i counts as the end
                    // of its own row. In "a\nbc\nd" with i at 3, start is 2 and end is 4, which
                    // leaves "a\nd".
                    int start = s.LastIndexOf('\n', Math.Max(0, i - 1)) + 1;
                    int end = s.IndexOf('\n', i);
                    // A last row without a line break is cut to the end of the text.
                    b.Remove(start, (end < 0 ? s.Length : end + 1) - start);
                    break;
                // Doubles up to 40 characters in place: "abc" at 1 becomes "abcbc".
                case 5: b.Insert(i, b.ToString(i, Math.Min(40, b.Length - i))); break;
                default: b.Clear(); break;
            }
        }
        return b.ToString();
    }
}
