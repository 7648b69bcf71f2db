/*
 * Checks that TextLayoutCache gives back the layout it was handed while its inputs are equal, and
 * nothing once one of them differs. Each case looks in an empty cache, keeps one layout, finds it
 * again and then asks with changed inputs.
 */
using System.Numerics;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public sealed class TextLayoutCacheTests
{
    private static readonly Rect _box = new(10, 20, 200, 40);

    /// <summary>
    /// Each row differs from the kept layout in one input: text, box, size, anchor or bold. A
    /// comparison that leaves one out fails on that row.
    /// </summary>
    public static TheoryData<string, Rect, float, TextAnchor, bool> Changes => new()
    {
        { "Kills - 4", _box, 18f, TextAnchor.MiddleLeft, false },
        { "Kills - 3", new Rect(10, 21, 200, 40), 18f, TextAnchor.MiddleLeft, false },
        { "Kills - 3", _box, 18.5f, TextAnchor.MiddleLeft, false },
        { "Kills - 3", _box, 18f, TextAnchor.MiddleCenter, false },
        { "Kills - 3", _box, 18f, TextAnchor.MiddleLeft, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_layout_is_reused_only_while_the_text_and_its_place_stay_the_same(string text, Rect rect, float px,
        TextAnchor anchor, bool bold)
    {
        var cache = new TextLayoutCache();
        Assert.Null(cache.Find("Kills - 3", _box, 18f, TextAnchor.MiddleLeft, false, false, 0.15f));
        // The measure of 9 units a character makes the text 81 wide, well inside the box of 200,
        // without needing a font.
        List<(string Line, Vector2 At)> lines = TextLayout.Place("Kills - 3", _box, 18f, TextAnchor.MiddleLeft, false, 0.15f, s => s.Length * 9f);
        cache.Keep("Kills - 3", _box, 18f, TextAnchor.MiddleLeft, false, false, 0.15f, lines);
        // A new string with the same characters (a text set again each frame) still finds it.
        Assert.Same(lines, cache.Find(new string("Kills - 3".ToCharArray()), _box, 18f, TextAnchor.MiddleLeft, false, false, 0.15f));
        Assert.Null(cache.Find(text, rect, px, anchor, false, bold, 0.15f));
    }
}
