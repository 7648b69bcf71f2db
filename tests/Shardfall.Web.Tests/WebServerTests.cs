/*
 * Runs the web server over real loopback connections and checks what it serves, what it refuses
 * and how it starts. The request tests share the fixture's server, client and content folder,
 * while the tests of port choice and a missing folder call WebServer.StartAsync with settings of
 * their own. Ordinary requests go through the fixture's HttpClient; hostile targets and unusual
 * methods go through RawAsync, which hands back the status and the response text. Because the
 * folder is shared, the test that rewrites a sheet uses Skins.csv and leaves Weapons.csv to the
 * others.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Shardfall.Web.Tests;

public sealed class WebServerTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Base_address_answers_and_listens_on_loopback_only()
    {
        Assert.Equal("127.0.0.1", fx.Server.BaseAddress.Host);
        // Relative addresses such as "GetTime.php" are resolved against this base, and that drops
        // whatever follows its last slash.
        Assert.EndsWith("/", fx.Server.BaseAddress.AbsoluteUri, StringComparison.Ordinal);
        using HttpResponseMessage response = await fx.Client.GetAsync("");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(WebServer.ReachableText, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Server_time_is_iso_utc_and_current()
    {
        string text = await fx.Client.GetStringAsync("GetTime.php");
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", text);
        // RoundtripKind keeps the trailing Z as DateTimeKind.Utc; a default parse would convert to
        // local time, and the subtraction from UtcNow below would be off by the zone's offset.
        DateTime parsed = DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
        // The text carries whole seconds only, so a time of 12:00:00.9 sent as 12:00:00 already
        // reads 0.9 seconds old; the rest of the range leaves room for a slow run.
        Assert.InRange((DateTime.UtcNow - parsed).TotalSeconds, -2, 5);
    }

    [Fact]
    public async Task Version_and_empty_status_are_served_as_written()
    {
        Assert.Equal("1.0", await fx.Client.GetStringAsync("Zivido/Version/Android"));
        using HttpResponseMessage status = await fx.Client.GetAsync("Zivido/Scripts/Status");
        // The empty status is a 200 with no content, not a 404 or a 204.
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
        Assert.Equal("", await status.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task Sheets_are_compressed_with_a_validator_and_revalidate_to_304(string coding)
    {
        string expected = File.ReadAllText(Path.Combine(fx.Root, "Zivido", "Data", "Weapons.csv"));
        using var get = new HttpRequestMessage(HttpMethod.Get, "Zivido/Data/Weapons.csv");
        get.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(coding));
        using HttpResponseMessage response = await fx.Client.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single fails on no coding as well as on two. HttpClient removes this header when it
        // decompresses by itself, so its presence also shows that the body read below is still
        // compressed.
        Assert.Equal(coding, Assert.Single(response.Content.Headers.ContentEncoding));
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // Sizes are compared in UTF-8 bytes, as a string's Length counts UTF-16 units.
        Assert.True(body.Length < Encoding.UTF8.GetByteCount(expected));
        Assert.Equal(expected, Decompress(coding, body));
        EntityTagHeaderValue etag = response.Headers.ETag!;
        Assert.NotNull(etag);

        using var again = new HttpRequestMessage(HttpMethod.Get, "Zivido/Data/Weapons.csv");
        // The coding is asked for again because a validator may belong to one encoded form of the
        // sheet.
        again.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(coding));
        again.Headers.IfNoneMatch.Add(etag);
        using HttpResponseMessage notModified = await fx.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_headers_of_get_without_a_body()
    {
        using HttpResponseMessage get = await fx.Client.GetAsync("Zivido/Data/Weapons.csv");
        byte[] body = await get.Content.ReadAsByteArrayAsync();
        using HttpResponseMessage head = await fx.Client.SendAsync(
            new HttpRequestMessage(HttpMethod.Head, "Zivido/Data/Weapons.csv"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // On a HEAD response Content-Length states the size GET would have sent, so it is compared
        // with the bytes GET delivered although no body follows.
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_edited_sheet_is_served_on_the_next_request_with_a_new_validator()
    {
        const string Name = "Skins.csv";
        fx.WriteSheet(Name, ServerFixture.SheetText("old"));
        using HttpResponseMessage before = await fx.Client.GetAsync("Zivido/Data/" + Name);
        Assert.StartsWith("old0,", await before.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        fx.WriteSheet(Name, ServerFixture.SheetText("new"));
        using var conditional = new HttpRequestMessage(HttpMethod.Get, "Zivido/Data/" + Name);
        // Sending the old validator makes this strict: a server still holding the old sheet would
        // answer 304 instead of 200. "old" and "new" are equally long, so the tag alone does not
        // change the file's length.
        conditional.Headers.IfNoneMatch.Add(before.Headers.ETag!);
        using HttpResponseMessage after = await fx.Client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.StartsWith("new0,", await after.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    /// <summary>
    /// HttpClient would collapse dot segments before sending, so these targets go through RawAsync.
    /// %2e is a dot, %2f a slash and %5c a backslash; %252e becomes %2e after one decoding and a
    /// dot only after a second. "/Zivido/../../secret.txt" steps up to the content folder and then
    /// out of it.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Zivido/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/Zivido/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/.%2e/secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/Zivido/Data/")]
    [InlineData("/Zivido")]
    [InlineData("/etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("http://localhost/../secret.txt")]
    public async Task Nothing_outside_the_content_folder_or_a_folder_listing_is_served(string target)
    {
        (int status, string response) = await fx.RawAsync("GET", target);
        // Any refusal will do, as the forms may fail in different ways; the text checks also catch
        // a leak inside an error response. "root:" is how a Unix passwd file usually begins.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServerFixture.SecretMarker, response, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_absolute_file_path_is_not_served()
    {
        string absolute = Path.Combine(fx.Outer, "secret.txt");
        (int status, string response) = await fx.RawAsync("GET", "/" + absolute.TrimStart('/'));
        // On Unix the path already starts with a slash, so both requests carry the same target; on
        // Windows this one is "/C:\..." and the next starts with the drive letter.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServerFixture.SecretMarker, response, StringComparison.Ordinal);
        (status, response) = await fx.RawAsync("GET", absolute);
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServerFixture.SecretMarker, response, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("POST", "/Zivido/Data/Weapons.csv")]
    [InlineData("PUT", "/Zivido/Data/Weapons.csv")]
    [InlineData("DELETE", "/Zivido/Data/Weapons.csv")]
    [InlineData("POST", "/GetTime.php")]
    [InlineData("PATCH", "/")]
    public async Task Only_get_and_head_are_allowed(string method, string target)
    {
        (int status, _) = await fx.RawAsync(method, target);
        Assert.Equal(405, status);
        // A plain GET afterwards shows that the refused request did not stop the server.
        Assert.Equal("1.0", await fx.Client.GetStringAsync("Zivido/Version/Android"));
    }

    [Fact]
    public async Task A_taken_port_falls_back_to_a_free_one_or_fails_when_asked()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        // Port 0 lets the system choose, so the real number is known only after Start. The holder
        // keeps listening until the method ends, so both server starts below meet a taken port.
        int taken = ((IPEndPoint)holder.LocalEndpoint).Port;
        await using (WebServerHandle other = await WebServer.StartAsync(
            new WebServerSettings { ContentRoot = fx.Root, Port = taken }))
        {
            Assert.NotEqual(taken, other.Port);
            using var client = new HttpClient { BaseAddress = other.BaseAddress };
            Assert.Equal("1.0", await client.GetStringAsync("Zivido/Version/Android"));
        }
        // ThrowsAnyAsync also accepts types derived from IOException, whereas ThrowsAsync demands
        // the exact type.
        await Assert.ThrowsAnyAsync<IOException>(() => WebServer.StartAsync(
            new WebServerSettings { ContentRoot = fx.Root, Port = taken, FallBackToFreePort = false }));
    }

    [Fact]
    public async Task A_missing_content_folder_is_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => WebServer.StartAsync(
            new WebServerSettings { ContentRoot = Path.Combine(fx.Outer, "nope"), Port = 0 }));
        Assert.Contains("nope", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_checkout_content_is_preferred_and_a_copy_travels_with_the_build()
    {
        string root = ContentLocator.Find();
        // The marker beside the found folder tells the checkout's content from the build's copy;
        // passing root as the message prints the path on failure.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(root)!, ContentLocator.RepositoryMarker)), root);
        Assert.True(File.Exists(Path.Combine(root, "Zivido", "Data", "Weapons.csv")), root);
        string copy = Path.Combine(AppContext.BaseDirectory, ContentLocator.FolderName);
        // Comparing bytes catches a stale copy as well as a missing one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "Zivido", "Data", "Weapons.csv")),
            File.ReadAllBytes(Path.Combine(copy, "Zivido", "Data", "Weapons.csv")));
        Assert.True(File.Exists(Path.Combine(copy, "Zivido", "Version", "Android")));
    }

    /// <summary>
    /// Any coding other than "br" is read as gzip, so a new case in the theory above needs a branch
    /// here.
    /// </summary>
    private static string Decompress(string coding, byte[] body)
    {
        using var input = new MemoryStream(body);
        using Stream decoder = coding == "br"
            ? new BrotliStream(input, CompressionMode.Decompress)
            : new GZipStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(decoder, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
