namespace Engine.Networking;

/// <summary>What a request URL points at: an HTTP(S) resource, a local file, or nothing usable.</summary>
internal readonly record struct RequestTarget(Uri? HttpUri, string? FilePath, string? Error)
{
    /// <summary>
    /// Classifies a URL. "file:" URLs with any number of slashes ("file:///tmp/x", "file:////tmp/x",
    /// "file:///C:/x") and plain absolute paths are local files; valid %XX escapes in file URLs are decoded.
    /// </summary>
    public static RequestTarget Parse(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return Fail(WebRequestErrors.InvalidUrl + ": (empty)");
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return ParseFileUrl(url);
        }

        if (Path.IsPathFullyQualified(url))
        {
            return new RequestTarget(null, url, null);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return Fail(WebRequestErrors.InvalidUrl + ": " + url);
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Fail(WebRequestErrors.UnsupportedProtocol + ": " + uri.Scheme);
        }

        return new RequestTarget(uri, null, null);
    }

    private static RequestTarget ParseFileUrl(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest["//localhost".Length..];
        }

        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(rest);
        }
        catch (UriFormatException)
        {
            decoded = rest;
        }

        var trimmed = decoded.TrimStart('/');
        var windowsDrive = OperatingSystem.IsWindows() && trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':';
        if (!decoded.StartsWith('/') && !windowsDrive)
        {
            return Fail(WebRequestErrors.InvalidUrl + ": " + url);
        }

        string path;
        if (OperatingSystem.IsWindows())
        {
            // "file:///C:/x" names a drive path; anything else with slashes in front is a share ("//server/x").
            path = windowsDrive ? trimmed : "//" + trimmed;
        }
        else
        {
            // Any run of leading slashes is the root: "file:///" + "/tmp/x" gives "file:////tmp/x".
            path = "/" + trimmed;
        }

        if (trimmed.Length == 0 || !Path.IsPathFullyQualified(path))
        {
            return Fail(WebRequestErrors.InvalidUrl + ": " + url);
        }

        return new RequestTarget(null, path, null);
    }

    private static RequestTarget Fail(string error) => new(null, null, error);
}
