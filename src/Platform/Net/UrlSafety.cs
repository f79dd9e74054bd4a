namespace MarblePeakRun.Platform.Net;

/// <summary>Checks for addresses that come from data or servers.</summary>
public static class UrlSafety
{
    /// <summary>True for an absolute http or https address with a host and no whitespace or control characters.</summary>
    public static bool IsOpenableWebAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048)
        {
            return false;
        }
        foreach (char ch in text)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u))
        {
            return false;
        }
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host))
        {
            return false;
        }
        uri = u;
        return true;
    }

    /// <summary>A short, single-line form of untrusted text for a log line.</summary>
    public static string ForLog(string? text)
    {
        if (text == null)
        {
            return "(none)";
        }
        var s = new string(text.Take(120).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > 120 ? s + "..." : s;
    }
}
