using System.Text;

namespace Empina.Engine.Web;

/// <summary>Checks links typed by the player before anything is asked of the network.</summary>
public static class WebLinks
{
    /// <summary>The longest link the game takes, as typed.</summary>
    public const int MaxLength = 2048;

    /// <summary>
    /// Accepts only an absolute http or https link with a host and no user info; everything else
    /// (file:, data:, javascript:, other schemes, plain text) is refused with a short reason.
    /// </summary>
    public static bool TryParseImageLink(string? link, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(link)) { reason = "the link is empty"; return false; }
        if (link.Length > MaxLength) { reason = $"the link is longer than {MaxLength} characters"; return false; }
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var parsed)) { reason = "the text is not a link"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https links are taken, not {parsed.Scheme}:";
            return false;
        }
        if (parsed.UserInfo.Length > 0) { reason = "links with a user name or password are refused"; return false; }
        if (parsed.Host.Length == 0) { reason = "the link has no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The link as it may go into a log line: control characters dropped, at most 200 characters.</summary>
    public static string ForLog(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "";
        var sb = new StringBuilder(Math.Min(link.Length, 201));
        for (int i = 0; i < link.Length && sb.Length < 200; i++)
        {
            char c = link[i];
            if (!char.IsControl(c) && c != '\u2028' && c != '\u2029') sb.Append(c);
        }
        if (sb.Length == 200 && link.Length > 200) sb.Append('…');
        return sb.ToString();
    }
}
