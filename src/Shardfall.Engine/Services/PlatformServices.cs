using System.Diagnostics;

namespace Shardfall.Engine.Services;

/// <summary>
/// The platform services a host offers game code. The executable fills them with file-backed ones; tests and
/// headless hosts get in-memory ones.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>The tamper-resistant store (the profile lives here).</summary>
    public IKeyValueStore SecureStore { get; init; } = new MemoryStore();

    /// <summary>The plain store (flags that need no protection).</summary>
    public IKeyValueStore PlainStore { get; init; } = new MemoryStore();

    /// <summary>GET of text over HTTP.</summary>
    public IWebClient Web { get; init; } = new HttpWebClient(TimeSpan.FromSeconds(10));

    /// <summary>Local notifications.</summary>
    public LocalNotifications Notifications { get; init; } = new(null);

    /// <summary>Opens an address in the user's browser; the default hands http and https addresses to the desktop.</summary>
    public Action<string> OpenUrl { get; init; } = OpenWithDesktop;

    /// <summary>Hands an http(s) address to the desktop's opener; anything else is refused with a warning.</summary>
    public static void OpenWithDesktop(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp
            && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using Process? process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }
}
