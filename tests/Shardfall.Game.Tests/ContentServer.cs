/*
 * Copies the shipped content to a temporary folder of its own and serves it from a web server in
 * this process, so a test can replace files through Write without touching the shipped ones. Stop
 * ends only the server; Dispose also deletes the copy.
 */
using Shardfall.Web;

namespace Shardfall.Game.Tests;

/// <summary>The real web server on a free loopback port, serving a private copy of the shipped content.</summary>
public sealed class ContentServer : IDisposable
{
    private readonly WebServerHandle _server;

    public ContentServer()
    {
        Root = Path.Combine(Path.GetTempPath(), "sf-content-" + Guid.NewGuid().ToString("N"));
        CopyTree(ContentLocator.Find(), Root);
        // Port 0 lets the system pick a free port, so the address is known only from the handle.
        // The copy must be complete before serving starts.
        _server = WebServer.StartAsync(new WebServerSettings { ContentRoot = Root, Port = 0 }).GetAwaiter().GetResult();
    }

    public string Root { get; }

    public string BaseAddress => _server.BaseAddress.AbsoluteUri;

    /// <summary>Replaces a content file ("Zivido/Scripts/Status").</summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Stop() => _server.StopAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        // The server goes first, as files it still held open could make the delete fail.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The text of a shipped sheet ("Weapons.csv").</summary>
    public static string ShippedSheet(string name) =>
        File.ReadAllText(Path.Combine(ContentLocator.Find(), "Zivido", "Data", name));

    private static void CopyTree(string from, string to)
    {
        // Folders come before files because File.Copy does not create them.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        // Needed when the source has no subfolders; otherwise the folder already exists and the
        // call does nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
