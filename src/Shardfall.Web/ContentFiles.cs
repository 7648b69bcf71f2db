using System.Collections.Concurrent;
using System.IO.Compression;
using System.IO.Hashing;

namespace Shardfall.Web;

/// <summary>
/// Maps request paths to files of the content folder and keeps the compressed forms of each file's current bytes.
/// </summary>
/// <remarks>
/// Files are read on every request so an edit shows on the next one; only the compressed forms are cached, keyed by
/// a hash of the bytes, so they are rebuilt exactly when the contents change.
/// </remarks>
internal sealed class ContentFiles
{
    /// <summary>Below this size compression costs more than it saves.</summary>
    public const int MinCompressedBytes = 256;

    private static readonly char[] _forbidden = ['\\', ':', '\0', '%', '*', '?', '"', '<', '>', '|'];
    private readonly string _root;
    private readonly ConcurrentDictionary<string, Encoded> _encoded = new(StringComparer.Ordinal);

    public ContentFiles(string root)
    {
        string full = Path.GetFullPath(root);
        _root = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    /// <summary>The content folder, ending in a separator.</summary>
    public string Root => _root;

    /// <summary>
    /// The file a decoded request path names, or null when the path could name anything outside the folder: dot
    /// segments, hidden names, empty segments, drive or stream syntax, back slashes and escape characters are
    /// refused before the path is combined, and the combined path must still lie inside the folder.
    /// </summary>
    public string? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/' || requestPath.Length == 1)
        {
            return null;
        }
        string relative = requestPath[1..];
        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.' || segment.IndexOfAny(_forbidden) >= 0
                || segment.Any(char.IsControl))
            {
                return null;
            }
        }
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Reads a file's current bytes, or null when it is missing, a folder, a link or unreadable.</summary>
    public ContentFile? Read(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists || info.LinkTarget is not null)
            {
                return null;
            }
            // Sheets are small: one synchronous read costs less than the machinery of an asynchronous one.
            byte[] bytes = File.ReadAllBytes(fullPath);
            byte[] hash = XxHash128.Hash(bytes);
            Encoded encoded = _encoded.TryGetValue(fullPath, out Encoded? known) && known.Hash.SequenceEqual(hash)
                ? known
                : _encoded[fullPath] = Encode(bytes, hash);
            return new ContentFile(bytes, encoded);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Encoded Encode(byte[] bytes, byte[] hash)
    {
        string tag = Convert.ToBase64String(hash).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (bytes.Length < MinCompressedBytes)
        {
            return new Encoded(hash, tag, null, null);
        }
        byte[] brotli = new byte[BrotliEncoder.GetMaxCompressedLength(bytes.Length)];
        byte[]? br = BrotliEncoder.TryCompress(bytes, brotli, out int written, quality: 11, window: 22)
            ? brotli[..written]
            : null;
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(bytes);
        }
        return new Encoded(hash, tag, br, buffer.ToArray());
    }

    /// <summary>The compressed forms of one version of a file.</summary>
    internal sealed record Encoded(byte[] Hash, string Tag, byte[]? Brotli, byte[]? Gzip);
}

/// <summary>One read of a content file with its compressed forms.</summary>
internal sealed record ContentFile(byte[] Bytes, ContentFiles.Encoded Encoded)
{
    /// <summary>The body and validator for a content coding ("br", "gzip" or null for none).</summary>
    public (byte[] Body, string ETag) For(string? coding) => coding switch
    {
        "br" when Encoded.Brotli is not null => (Encoded.Brotli, $"\"{Encoded.Tag}-br\""),
        "gzip" when Encoded.Gzip is not null => (Encoded.Gzip, $"\"{Encoded.Tag}-gz\""),
        _ => (Bytes, $"\"{Encoded.Tag}\""),
    };

    /// <summary>Whether a compressed form exists (small files are sent as they are).</summary>
    public bool IsCompressible => Encoded.Gzip is not null;
}
