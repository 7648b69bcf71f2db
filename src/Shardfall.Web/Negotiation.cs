/*
 * Reads request headers to choose a content coding and to tell whether the client's cached copy is
 * still current.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Shardfall.Web;

/// <summary>Content coding choice and conditional-request checks.</summary>
internal static class Negotiation
{
    /// <summary>"br" or "gzip" when the client accepts it (brotli first), else null.</summary>
    public static string? PickCoding(HttpRequest request)
    {
        IList<StringWithQualityHeaderValue> accepted = request.GetTypedHeaders().AcceptEncoding;
        if (accepted.Count == 0)
        {
            return null;
        }
        // "*" covers codings the header doesn't list; an explicit entry wins over it, so "br;q=0,
        // *" gives gzip. Weights only separate zero from non-zero: "gzip, br;q=0.1" still gives
        // br.
        double any = QualityOf(accepted, "*") ?? 0;
        if ((QualityOf(accepted, "br") ?? any) > 0)
        {
            return "br";
        }
        return (QualityOf(accepted, "gzip") ?? any) > 0 ? "gzip" : null;
    }

    /// <summary>Whether If-None-Match names <paramref name="etag"/> (weak comparison) or is "*".</summary>
    public static bool MatchesIfNoneMatch(HttpRequest request, string etag)
    {
        IList<EntityTagHeaderValue> tags = request.GetTypedHeaders().IfNoneMatch;
        if (tags.Count == 0)
        {
            return false;
        }
        // The etag must include its quotes or this constructor throws. Weak comparison lets W/"x"
        // match "x".
        var current = new EntityTagHeaderValue(etag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(current, useStrongComparison: false));
    }

    private static double? QualityOf(IList<StringWithQualityHeaderValue> accepted, string coding)
    {
        foreach (StringWithQualityHeaderValue value in accepted)
        {
            if (value.Value.Equals(coding, StringComparison.OrdinalIgnoreCase))
            {
                // An entry without a q value counts as 1; null is kept for codings that aren't
                // listed.
                return value.Quality ?? 1;
            }
        }
        return null;
    }
}
