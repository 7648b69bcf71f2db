/*
 * Sets up a real server over a small content tree and offers two ways to talk to it: Client for
 * ordinary requests and RawAsync for targets an HTTP client would rewrite. InitializeAsync must
 * finish before Server, Client or RawAsync is used, since the first two are null until then.
 * DisposeAsync removes the whole tree.
 */
using System.Net.Sockets;
using System.Text;

namespace Shardfall.Web.Tests;

/// <summary>A content folder in a temporary directory, a secret file beside it, and a server on a free port.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string SecretMarker = "TOP-SECRET-0451";

    public string Outer { get; } = Path.Combine(Path.GetTempPath(), "sf-web-" + Guid.NewGuid().ToString("N"));

    public string Root => Path.Combine(Outer, "content");

    public WebServerHandle Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Zivido", "Data"));
        Directory.CreateDirectory(Path.Combine(Root, "Zivido", "Version"));
        Directory.CreateDirectory(Path.Combine(Root, "Zivido", "Scripts"));
        File.WriteAllText(Path.Combine(Outer, "secret.txt"), SecretMarker);
        // The same marker sits beside the root and in a dot file inside it, so one search of a
        // response reveals either leak.
        File.WriteAllText(Path.Combine(Root, ".hidden"), SecretMarker);
        File.WriteAllText(Path.Combine(Root, "Zivido", "Version", "Android"), "1.0");
        File.WriteAllText(Path.Combine(Root, "Zivido", "Scripts", "Status"), "");
        WriteSheet("Weapons.csv", SheetText("first"));
        // Port 0 lets the system pick a free port, so the client must take its address from the
        // running server.
        Server = await WebServer.StartAsync(new WebServerSettings { ContentRoot = Root, Port = 0 });
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so that it no longer holds files
        // there.
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Outer, recursive: true);
    }

    /// <summary>A sheet large enough to be compressed.</summary>
    public static string SheetText(string tag) =>
        string.Join('\n', Enumerable.Range(0, 40).Select(i => $"{tag}{i},1,2,3,4,5,6,7,8,9,10"));

    public void WriteSheet(string name, string text) =>
        File.WriteAllText(Path.Combine(Root, "Zivido", "Data", name), text);

    /// <summary>Sends a request target exactly as written (no client-side normalisation) and returns status and body.</summary>
    public async Task<(int Status, string Response)> RawAsync(string method, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.BaseAddress.Host, Server.Port);
        NetworkStream stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes(
            $"{method} {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Connection: close makes the server end the stream, which ReadToEndAsync waits for; the
        // ten seconds stop a hung connection from hanging the test.
        string response = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // A status line such as "HTTP/1.1 404 Not Found" splits into three parts at most, and the
        // second is the number.
        int status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response);
    }
}
