/*
 * Runs the headless client as a child process against a web server started for the test, with the
 * client's clock true or shifted by two days. WithProfile first writes a known profile into an
 * encrypted store, RunClient then lets the client load it and stops it, and a second WithProfile
 * reads back what the client saved. Both sides must use the same data folder and key, or the
 * client would not see the seeded profile. The test process loads profiles into the static
 * InventoryController, so the class joins the collection that runs one test at a time.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Shardfall.Engine;
using Shardfall.Engine.Services;
using Shardfall.Game.Core;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Tests;

/// <summary>
/// The timed rewards follow the server's clock: a client whose computer clock is two days ahead or behind (under
/// faketime) gets from its daily ladder and missions exactly what a client on the true clock gets.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class DeviceClockTests : IAsyncLifetime
{
    /// <summary>Debian's faketime library; preloaded into the client itself, so the test signals the client directly.</summary>
    private const string FakeTime = "/usr/lib/x86_64-linux-gnu/faketime/libfaketime.so.1";
    private readonly string _folder = Directory.CreateTempSubdirectory("shardfall-clock-").FullName;
    private WebServerHandle? _server;

    /// <summary>
    /// Port 0 lets the system pick a free port; RunClient passes the resulting address to the
    /// client.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await WebServer.StartAsync(new WebServerSettings { ContentRoot = ContentLocator.Find(), Port = 0 });

    public async Task DisposeAsync()
    {
        // The field is still null when the server failed to start, and the folder must be deleted
        // even then.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The null case is the control: the same profile and assertions on an unshifted clock.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("+2d")]
    [InlineData("-2d")]
    public void A_moved_computer_clock_gains_nothing_on_the_ladder_or_the_missions(string? offset)
    {
        Skip.IfNot(File.Exists(FakeTime), "faketime is not installed (apt-get install faketime; .ci/run does)");
        // Read in the test process, which faketime does not touch, so every expected date below is
        // on the true clock.
        DateTime now = DateTime.UtcNow;
        // Each offset gets its own data folder, with "true" standing for the unshifted clock.
        string data = Path.Combine(_folder, offset ?? "true");
        byte[] key = RandomNumberGenerator.GetBytes(32);
        var slots = new DailyMission?[]
        {
            new() { CurrentMissionID = 0, m_CompleteAmount = 2 },
            new() { CurrentMissionID = 9, m_CompleteAmount = 1 },
            new() { CurrentMissionID = 19, m_CompleteAmount = 0 },
        };
        WithProfile(data, key, p =>
        {
            // Day 3 claimed 25 hours ago, so day 4 is due; missions dealt an hour ago, so none is.
            p.m_DailyBonusCount = 2;
            p.m_LastDailyBonusDate = now.AddHours(-25);
            p.m_LastMissionDate = now.AddHours(-1);
            p.m_DailyMission = slots;
            p.m_Coins = 500;
            p.m_HasPlayedTutorial = true;
        });

        string output = RunClient(data, key, offset);

        Assert.Contains("Daily ladder: day 4 offered", output, StringComparison.Ordinal);
        WithProfile(data, key, p =>
        {
            // The count stays 2 although day 4 was offered: the offer moves the date, not the
            // count.
            Assert.Equal(2, p.m_DailyBonusCount);
            // The roll-over is dated by the server, wherever the computer's clock stands.
            Assert.InRange(p.m_LastDailyBonusDate, now.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
            Assert.Equal(now.AddHours(-1), p.m_LastMissionDate);
            // Compares ids and amounts as value tuples, in slot order, because the loaded missions
            // are different objects from the seeded ones.
            Assert.Equal(slots.Select(static s => (s!.CurrentMissionID, s.m_CompleteAmount)),
                p.m_DailyMission!.Select(static s => (s!.CurrentMissionID, s.m_CompleteAmount)));
            Assert.Equal((500, 0), (p.m_Coins.Value, p.m_Gems.Value));
        });
    }

    /// <summary>Runs the headless client (under faketime when an offset is given) until the menu settled, then stops it.</summary>
    private string RunClient(string data, byte[] key, string? offset)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (offset is not null)
        {
            // Set in the child's environment alone, so the server and the test keep the true time.
            psi.Environment["LD_PRELOAD"] = FakeTime;
            psi.Environment["FAKETIME"] = offset;
        }
        foreach (string a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Shardfall.dll"), "--headless", $"--DataPath={data}",
            $"--StoreKey={Convert.ToBase64String(key)}", $"--Web:BaseAddress={_server!.BaseAddress.AbsoluteUri}",
            "--Rooms:Port=0",
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var client = Process.Start(psi)!;
        var lines = new List<string>();
        var settled = new TaskCompletionSource();
        client.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            // The two output handlers can run on different threads, so the list is shared under
            // its own lock.
            lock (lines)
            {
                lines.Add(e.Data);
                // The two log lines may come in either order, so the whole list is searched after
                // each new line.
                if (lines.Exists(static l => l.Contains("Daily ladder:", StringComparison.Ordinal))
                    && lines.Exists(static l => l.Contains("Missions dated", StringComparison.Ordinal)))
                {
                    // The condition stays true for later lines, and SetResult would throw the
                    // second time.
                    settled.TrySetResult();
                }
            }
        };
        client.ErrorDataReceived += (_, e) =>
        {
            lock (lines)
            {
                lines.Add(e.Data ?? string.Empty);
            }
        };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        bool done = settled.Task.Wait(TimeSpan.FromSeconds(60));
        // Process has no call that sends SIGTERM, so the kill command does it; the using block
        // just releases the handle.
        using (Process.Start("kill", ["-TERM", client.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
        }
        if (!client.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            client.Kill(entireProcessTree: true);
        }
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, so no late line is missing below.
        client.WaitForExit();
        string output;
        lock (lines)
        {
            output = string.Join('\n', lines);
        }
        // Asserted after the client is gone, so a failure shows its complete output and leaves no
        // process behind.
        Assert.True(done, "the menu did not settle:\n" + output);
        return output;
    }

    /// <summary>
    /// Opens the store under a temporary host, loads the profile into the static field, hands it to
    /// the callback and saves it again, even when the callback just reads. The field is cleared at
    /// the end so the next load does not meet this profile.
    /// </summary>
    private static void WithProfile(string data, byte[] key, Action<PlayerData> use)
    {
        Directory.CreateDirectory(data);
        using var host = new EngineHost(new EngineHostOptions
        {
            Services = new PlatformServices { SecureStore = new SecureFileStore(Path.Combine(data, "save.dat"), key) },
        });
        host.MakeCurrent();
        InventoryController.Load();
        use(InventoryController.m_PlayerData!);
        InventoryController.Save();
        InventoryController.m_PlayerData = null;
    }
}
