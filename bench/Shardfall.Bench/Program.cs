using System.Reflection;

namespace Shardfall.Bench;

/// <summary>One benchmark that prints its own figures. Found by reflection, so each lives in its own file.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the benchmark and returns the process exit code.</summary>
    int Run(string[] args);
}

/// <summary>Runs one named benchmark and prints its figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        List<IBenchmark> all = [.. Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsInterface: false, IsAbstract: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)];
        IBenchmark? chosen = args.Length == 0 ? null
            : all.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase));
        if (chosen is null)
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Shardfall.Bench -- <benchmark> [options]");
            Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return args.Length == 0 ? 0 : 2;
        }
        return chosen.Run(args[1..]);
    }
}
