/*
 * Scans the progression source files line by line with one regular expression and fails, listing
 * file, line and text, if any of them reads the device's clock. The theory runs sample lines
 * through the same expression, so the scan and its samples cannot drift apart. Both the folder and
 * its files are found by walking up from the test binaries to the solution file, so the test needs
 * the source tree on disk.
 */
using System.Text.RegularExpressions;

namespace Shardfall.Game.Tests.Progression;

public sealed partial class RewardClockLintTests
{
    [Fact]
    public void Progression_code_never_reads_the_computers_clock()
    {
        string folder = Path.Combine(RepositoryRoot(), "src", "Shardfall.Game", "progression");
        string[] files = Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories);
        // An empty folder would give no offences and pass, so at least one file is required.
        Assert.NotEmpty(files);
        var offences = new List<string>();
        foreach (string file in files)
        {
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (DeviceClock().IsMatch(lines[i]))
                {
                    offences.Add($"{Path.GetFileName(file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }
        Assert.True(offences.Count == 0, "the timed rewards read the server clock only:\n" + string.Join("\n", offences));
    }

    [Theory]
    [InlineData("var t = DateTime.Now;", true)]
    [InlineData("var t = System.DateTime.UtcNow;", true)]
    [InlineData("DateTimeOffset.UtcNow.ToUnixTimeSeconds()", true)]
    [InlineData("DateTimeOffset .Now", true)]
    [InlineData("TimeProvider.System.GetUtcNow()", true)]
    [InlineData("m_ServerTime = DateTime.MinValue;", false)]
    [InlineData("NowPlaying", false)]
    public void The_lint_knows_the_clock_reads(string line, bool caught) => Assert.Equal(caught, DeviceClock().IsMatch(line));

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shardfall.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The type name must come before the member, so NowPlaying alone does not match; the optional
    /// spaces catch "DateTimeOffset .Now".
    /// </summary>
    [GeneratedRegex(@"\bDateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)\b|\bTimeProvider\s*\.\s*System\b")]
    private static partial Regex DeviceClock();
}
