namespace Shardfall;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Shardfall");
        return args.Length;
    }
}
