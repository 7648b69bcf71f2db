/*
 * Checks the settings validation by invoking the command line inside the test process, with
 * writers in place of the console. Each bad setting must give the usage exit code and an error
 * naming it, while untouched defaults must report no problems.
 */
namespace Shardfall.Tests;

[Collection(GameStateCollection.Name)]
public sealed class MapSettingsTests
{
    /// <summary>A map or graphics setting out of range stops the game before anything starts, naming the setting.</summary>
    [Theory]
    [InlineData("--Map:Size=5000", "Map:Size")]
    [InlineData("--Map:Size=599", "Map:Size")]
    [InlineData("--Map:Seed=-1", "Map:Seed")]
    [InlineData("--Map:Size=wide", "Map:Size")]
    [InlineData("--Graphics:ViewDistance=10", "Graphics:ViewDistance")]
    [InlineData("--Graphics:Quality=Ultra", "Graphics:Quality")]
    [InlineData("--Graphics:Quality=2", "Graphics:Quality")]
    public void An_unusable_setting_is_named_and_nothing_starts(string setting, string name)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The cases cover values beyond a limit, such as 599 for the map size, and text that does
        // not parse, such as "wide".
        int code = Program.BuildCommand(output, errors).Parse(["--headless", "--frames", "1", setting]).Invoke();
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(name, errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("Running headless", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_defaults_are_usable() => Assert.Empty(new ShardfallSettings().Problems());
}
