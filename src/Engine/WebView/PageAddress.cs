namespace Velkor.Engine;

/// <summary>
/// Where a web view may read a page from: http and https anywhere; files only inside the app's built-in resources
/// and its data directory, since a page's address may come from downloaded code or content. An address among a
/// phone app's built-in assets, <see cref="WebView.AndroidAssetPrefix"/> + path, is read from the built-in
/// resource directory.
/// </summary>
internal static class PageAddress
{
    /// <summary>The URL to request for an address, or null with the reason it is refused.</summary>
    public static string? Resolve(string? address, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no address is set";
            return null;
        }
        if (address.StartsWith(WebView.AndroidAssetPrefix, StringComparison.Ordinal))
        {
            return BuiltInAsset(address, out problem);
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            problem = $"'{Shorten(address)}' is not an http, https or file address";
            return null;
        }
        if (!uri.IsFile)
        {
            return uri.AbsoluteUri;
        }
        var path = Path.GetFullPath(uri.LocalPath);
        if (!IsInside(path, Application.BuiltInResourcesDirectory) && !IsInside(path, Application.DataDirectory))
        {
            problem = $"'{Shorten(address)}' is outside the app's own files";
            return null;
        }
        return path;
    }

    static string? BuiltInAsset(string address, out string? problem)
    {
        var rest = address[WebView.AndroidAssetPrefix.Length..];
        var end = rest.IndexOfAny(['?', '#']);
        string relative;
        try
        {
            relative = Uri.UnescapeDataString(end >= 0 ? rest[..end] : rest);
        }
        catch (UriFormatException)
        {
            relative = "";
        }
        var root = Application.BuiltInResourcesDirectory;
        var path = SafeNames.IsRelativePath(relative) ? Path.GetFullPath(Path.Combine(root, relative)) : null;
        if (path is null || !IsInside(path, root))
        {
            problem = $"'{Shorten(address)}' does not name a file among the app's built-in assets";
            return null;
        }
        problem = null;
        return path;
    }

    static bool IsInside(string path, string directory)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>An address for the log: without its query, which may carry a token, and cut when huge.</summary>
    internal static string ForLog(string address) => Shorten(address.Split('?', '#')[0]);

    /// <summary>Addresses go into messages shown to the user; a huge one is cut.</summary>
    internal static string Shorten(string address) => address.Length <= 200 ? address : address[..200] + "…";
}
