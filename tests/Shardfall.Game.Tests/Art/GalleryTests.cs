/*
 * Builds the gallery scene in an engine host, shows each page in turn while the log is held free
 * of warnings, and separately checks how a start request becomes a page index.
 */
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Art.Textures;
using Shardfall.Game.Scenes;

namespace Shardfall.Game.Tests.Art;

public sealed class GalleryTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryPageBuildsWithoutErrorsAndPagesTurn()
    {
        GameScenes.Register(_host.Scenes);
        _host.Scenes.Load(GalleryScene.Name);
        _host.StepFrames(2);
        GalleryController gallery = _host.FindAll<GalleryController>().Single();
        Assert.True(gallery.Pages.Count >= 10);
        for (int i = 0; i < gallery.Pages.Count; i++)
        {
            gallery.Show(i);
            _host.StepFrames(3);
            Assert.Equal(i, gallery.Current);
        }
        // The log is read once after the whole tour, so a warning from building any page fails
        // here.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level >= LogLevel.Warning);

        int flags = gallery.Pages.Count - 2;
        gallery.Show(flags);
        _host.StepFrames(1);
        Assert.Contains(_host.FindAll<Text>(), t => t.Value == "218 " + FlagArt.Names[218]);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("3", 2)]
    [InlineData("99", 0)]
    [InlineData("sounds", -1)]
    [InlineData("Flags 48", -2)]
    public void StartPageComesFromNumberOrTitle(string? request, int expected)
    {
        var pages = new List<GalleryPage>();
        foreach (string t in new[] { "Skins 1-9", "Gear", "Weapons", "Flags 0-47", "Flags 48-95", "Sounds" })
        {
            pages.Add(new GalleryPage(t, _ => { }));
        }
        // Negative expectations count back from the end: with six pages, "sounds" (-1) means index
        // 5 and "Flags 48" (-2) means 4. A number is one-based, so "3" gives 2, while "99" falls
        // back to 0.
        int want = expected < 0 ? pages.Count + expected : expected;
        Assert.Equal(want, GalleryScene.StartPage(pages, request));
    }
}
