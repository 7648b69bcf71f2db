using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Shardfall.Bench.Rooms;

/// <summary>
/// A child process of this benchmark program (one of its own benchmarks, by name), talked to by lines: a command on
/// its standard input, an answer starting with a tag on its standard output.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    public ChildProcess(string benchmark, params string[] args)
    {
        string host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Shardfall.Bench.dll", the host needs the program's path first.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add(benchmark);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + benchmark);
    }

    public int Id => _process.Id;

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends a command and returns the rest of the answer line that starts with the tag.</summary>
    public string Ask(string command, string tag)
    {
        Send(command);
        return Expect(tag);
    }

    /// <summary>Reads lines until one starts with the tag; other lines are echoed as the child's notes.</summary>
    public string Expect(string tag)
    {
        while (true)
        {
            string line = _process.StandardOutput.ReadLine() ?? throw new IOException($"child {Id} ended before {tag}");
            if (line.StartsWith(tag + " ", StringComparison.Ordinal) || line == tag)
                return line.Length > tag.Length ? line[(tag.Length + 1)..] : "";
            Console.WriteLine($"  [child {Id}] {line}");
        }
    }

    public double Cpu() => double.Parse(Ask("cpu", "CPU"), CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            Send("quit");
            if (!_process.WaitForExit(10_000))
                _process.Kill(entireProcessTree: true);
        }
        catch (IOException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    /// <summary>This process's processor seconds, as the children report it.</summary>
    public static string OwnCpu() =>
        Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
