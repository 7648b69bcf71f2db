/*
 * Checks how ContentFiles.Resolve turns a request path into a file path, or into null when it
 * refuses one. The tests create no folder or file, so a non-null result shows only where a path
 * maps to, not that anything exists there.
 */
namespace Shardfall.Web.Tests;

/// <summary>
/// The path check on its own: the server's request parser already folds dot segments, so these paths never reach
/// it through HTTP; this guards the second line of defence.
/// </summary>
public sealed class ContentFilesTests
{
    /// <summary>
    /// Static because the initialiser of _files reads it, and a field initialiser cannot use an
    /// instance field.
    /// </summary>
    private static readonly string _root = Path.Combine(Path.GetTempPath(), "sf-root");
    private readonly ContentFiles _files = new(_root);

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Zivido/../../secret.txt")]
    [InlineData("/Zivido/./Data/Weapons.csv")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/Zivido\\..\\..\\secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/Zivido/Data/Weapons.csv:stream")]
    [InlineData("/.git/config")]
    [InlineData("/Zivido//Data")]
    [InlineData("/Zivido/Data/")]
    [InlineData("/a\0b")]
    [InlineData("/")]
    [InlineData("")]
    [InlineData("relative/path")]
    public void Unsafe_paths_resolve_to_nothing(string path) => Assert.Null(_files.Resolve(path));

    [Fact]
    public void An_absolute_path_stays_inside_the_folder()
    {
        // TrimStart leaves a single leading slash. With two, the path would have the form of
        // //etc/passwd, which is refused, and the containment check below would have nothing to
        // look at.
        string? resolved = _files.Resolve("/" + Path.Combine(Path.GetTempPath(), "secret.txt").TrimStart('/'));
        Assert.NotNull(resolved);
        Assert.StartsWith(_files.Root, resolved, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/Zivido/Data/Weapons.csv", "Zivido/Data/Weapons.csv")]
    [InlineData("/Zivido/Version/Android", "Zivido/Version/Android")]
    [InlineData("/Zivido/Scripts/Status", "Zivido/Scripts/Status")]
    public void Content_paths_map_into_the_folder(string path, string relative) =>
        Assert.Equal(Path.GetFullPath(Path.Combine(_root, relative)), _files.Resolve(path));
}
