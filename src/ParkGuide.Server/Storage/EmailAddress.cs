namespace ParkGuide.Server.Storage;

/// <summary>
/// Whether a sign-up's e-mail is an address mail can be sent to: local@domain.tld, one "@", a
/// local part without blanks or the characters mail headers use as separators, a domain of
/// dot-separated labels (letters, digits, inner hyphens; international names allowed) ending
/// in a top-level name of letters. The app checks less before it sends; the server stores
/// every sign-up and only marks the rest.
/// </summary>
public static class EmailAddress
{
    public static bool IsAddress(string email)
    {
        if (email.Length is 0 or > 254) return false;
        var at = email.LastIndexOf('@');
        if (at <= 0 || at > 64 || email.IndexOf('@') != at) return false;
        var local = email.AsSpan(0, at);
        foreach (var c in local)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || "\"(),:;<>[\\]".Contains(c)) return false;
        if (local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal)) return false;
        var labels = email[(at + 1)..].Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-' || !label.All(c => char.IsLetterOrDigit(c) || c == '-'))
                return false;
        var top = labels[^1];
        return top.Length >= 2 && (top.All(char.IsLetter) || top.StartsWith("xn--", StringComparison.OrdinalIgnoreCase));
    }
}
