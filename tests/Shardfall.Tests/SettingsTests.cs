/*
 * Checks that settings are layered from a JSON file, environment variables and arguments, and that
 * bad command lines are refused. The loading tests call SettingsLoader.Load with a folder and
 * arguments, while the command tests build the real command with string writers, so exit code and
 * error text can be read in-process. Each test case gets its own temporary folder, because xUnit
 * makes a new instance per case and Dispose removes the folder.
 */
namespace Shardfall.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-settings-").FullName;

    [Fact]
    public void Json_then_environment_then_command_line_with_later_sources_winning()
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"),
            """{ "Web": { "Port": 9001, "BindAddress": "0.0.0.0" }, "Rooms": { "Port": 6001 }, "StartScene": "MainMenu" }""");
        // The double underscore stands for the colon in a key, so this sets Web:Port.
        Environment.SetEnvironmentVariable("SHARDFALL_Web__Port", "9002");
        Environment.SetEnvironmentVariable("SHARDFALL_Rooms__Port", "6002");
        try
        {
            // Rooms:Port goes from 6001 in the file to 6002 in the environment to 6003 here.
            // Web:Port stops at 9002, and BindAddress is set only in the file.
            var s = SettingsLoader.Load(["--Rooms:Port=6003"], _folder);
            Assert.Equal(9002, s.Web.Port);
            Assert.Equal("0.0.0.0", s.Web.BindAddress);
            Assert.Equal(6003, s.Rooms.Port);
            Assert.Equal("MainMenu", s.StartScene);
            Assert.Equal(60, s.Window.FrameRateCap); // untouched defaults stay
        }
        finally
        {
            // Setting null removes the variable. The environment belongs to the whole process, so
            // a leftover would alter later loads.
            Environment.SetEnvironmentVariable("SHARDFALL_Web__Port", null);
            Environment.SetEnvironmentVariable("SHARDFALL_Rooms__Port", null);
        }
    }

    [Fact]
    public void The_shipped_settings_file_matches_the_defaults()
    {
        var shipped = SettingsLoader.Load([], AppContext.BaseDirectory);
        var defaults = new ShardfallSettings();
        Assert.Equal(
            (defaults.Web.Port, defaults.Web.BindAddress, defaults.Rooms.Port, defaults.Window.Width, defaults.StartScene),
            (shipped.Web.Port, shipped.Web.BindAddress, shipped.Rooms.Port, shipped.Window.Width, shipped.StartScene));
    }

    [Theory]
    [InlineData(new[] { "bot", "--count", "0" }, 1)]
    [InlineData(new[] { "bot", "--isolation", "sideways" }, 1)]
    [InlineData(new[] { "--scene", "NoSuchScene", "--frames", "1", "--DataPath=" + "@TMP" }, 1)]
    [InlineData(new[] { "--frames", "0" }, 1)]
    [InlineData(new[] { "--frames", "1", "--headless", "--Match:LobbySeconds=-3" }, 1)]
    [InlineData(new[] { "--frames", "1", "--headless", "--Match:StageSeconds=NaN" }, 1)]
    public void The_command_line_reports_what_it_cannot_do_with_an_exit_code(string[] args, int expected)
    {
        // Attribute arguments must be constants, so the rows carry a marker that is swapped here
        // for this case's folder.
        string[] resolved = [.. args.Select(a => a.Replace("@TMP", _folder, StringComparison.Ordinal))];
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.BuildCommand(output, errors).Parse(resolved).Invoke();
        Assert.Equal(expected, code);
        Assert.NotEqual(string.Empty, errors.ToString());
    }

    [Theory]
    [InlineData("sever", "sever")]
    [InlineData("--nosuch", "--nosuch")]
    [InlineData("--Web:Prot=9000", "--Web:Prot")]
    [InlineData("--Web:Port", "--Web:Port")]
    [InlineData("--Web:Port=abc", "Web:Port")]
    [InlineData("server extra", "extra")]
    [InlineData("bot --cuont 2", "--cuont")]
    public void Unknown_commands_options_and_settings_are_refused_with_the_usage(string line, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The data path goes last, so the row "--Web:Port" is followed by another option instead
        // of a value and must be named as the problem.
        int code = Program.BuildCommand(output, errors).Parse([.. line.Split(' '), "--DataPath=" + _folder]).Invoke();
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(named, errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage:", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void Settings_on_the_command_line_are_accepted_in_both_forms_and_any_case()
    {
        // Null means no complaint. The tokens mix "--key value" with "--key=value", and
        // "bots:fill" is in lower case.
        Assert.Null(SettingsTokens.Problem(["--Web:Port", "0", "--DataPath=/tmp/x", "--bots:fill=true", "--Window:Width=800"]));
        Assert.Contains("Web:UpdatePage", SettingsTokens.Names());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
