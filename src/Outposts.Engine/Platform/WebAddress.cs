namespace Outposts.Engine;

public static class WebAddress
{
    /// <summary>True for absolute http and https addresses; anything else is logged and refused.</summary>
    public static bool IsOpenable(string? url, string reporter)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host))
            return true;
        Log.Error(reporter, $"Refused to open '{url}': only http and https addresses are opened");
        return false;
    }
}
