using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Shardfall.Web;

namespace Shardfall.Game.Tests.Progression;

/// <summary>
/// A child process claims the daily gift and the missions menu visit after menu visit, the server time moved a day
/// and an hour between visits; it is killed at random moments. Every restart must read a balance of the start plus
/// exactly the payments that completed, and no day or mission may ever be paid twice.
/// </summary>
public sealed class ClaimCrashTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-claims-" + Guid.NewGuid().ToString("N"));
    private readonly HashSet<string> _paid = [];
    private long _coins;
    private long _gems;
    private (string Key, string Currency, long Amount)? _inFlight;

    public ClaimCrashTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Killing_a_claiming_client_at_any_moment_never_pays_twice_and_never_loses_a_payment()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "ClaimCrashWriter.dll");
        Assert.True(File.Exists(writer), writer);
        string store = Path.Combine(_folder, "save.dat");
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var random = new Random(2026);
        var visit = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        int visitsDone = 0;
        for (int round = 0; round < 24; round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { writer, store, key, ContentLocator.Find() })
            {
                start.ArgumentList.Add(a);
            }
            using var child = Process.Start(start)!;
            string[] ready = (child.StandardOutput.ReadLine() ?? "no answer").Split(' ');
            Assert.Equal("ready", ready[0]);
            Settle(long.Parse(ready[1], CultureInfo.InvariantCulture), long.Parse(ready[2], CultureInfo.InvariantCulture));

            // Some rounds run to the end of a visit or two, most are cut short at a random line.
            int killAfter = random.Next(1, 16);
            int lines = 0;
            child.StandardInput.WriteLine("visit " + visit.Ticks.ToString(CultureInfo.InvariantCulture));
            while (lines < killAfter && child.StandardOutput.ReadLine() is { } line)
            {
                lines++;
                if (Read(line))
                {
                    visit = visit.AddHours(25);
                    visitsDone++;
                    child.StandardInput.WriteLine("visit " + visit.Ticks.ToString(CultureInfo.InvariantCulture));
                }
            }
            child.Kill();
            child.WaitForExit();
            foreach (string line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Read(line.TrimEnd('\r')))
                {
                    visit = visit.AddHours(25);
                    visitsDone++;
                }
            }
        }
        Assert.True(visitsDone >= 3, $"only {visitsDone} visits completed");
        Assert.True(_paid.Count(static k => k.StartsWith("day:", StringComparison.Ordinal)) >= 3);
        Assert.True(_paid.Count(static k => k.StartsWith("mission:", StringComparison.Ordinal)) >= 9);
    }

    /// <summary>Takes one line of the child's; true at the end of a visit.</summary>
    private bool Read(string line)
    {
        string[] p = line.Split(' ');
        switch (p[0])
        {
            case "begin":
                Assert.DoesNotContain(p[1], _paid);
                _inFlight = (p[1], p[2], long.Parse(p[3], CultureInfo.InvariantCulture));
                return false;
            case "paid":
                Assert.True(_paid.Add(p[1]), $"{p[1]} was paid twice");
                Add(p[2], long.Parse(p[3], CultureInfo.InvariantCulture));
                _inFlight = null;
                return false;
            default:
                return line == "done";
        }
    }

    /// <summary>
    /// A restarted child reads the saved balance: the payments seen, or those plus the one whose save finished just
    /// before the kill cut its "paid" line off.
    /// </summary>
    private void Settle(long coins, long gems)
    {
        if (_inFlight is { } pending && (coins, gems) != (_coins, _gems))
        {
            Assert.True(_paid.Add(pending.Key), $"{pending.Key} was paid twice");
            Add(pending.Currency, pending.Amount);
        }
        _inFlight = null;
        Assert.Equal((_coins, _gems), (coins, gems));
    }

    private void Add(string currency, long amount)
    {
        if (currency == "gem")
        {
            _gems += amount;
        }
        else
        {
            _coins += amount;
        }
    }
}
