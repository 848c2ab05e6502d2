namespace Velkor.Engine;

/// <summary>
/// Where a web view may read a page from: http and https anywhere; files only inside the app's built-in resources
/// and its data directory, since a page's address may come from downloaded code or content. An address among a
/// phone app's built-in assets, <see cref="WebView.AndroidAssetPrefix"/> + path, is read from the built-in
/// resource directory. A file's place is judged by where it really is, its links followed, and the address handed
/// on names exactly that place, so nothing decodes or follows it a second time into somewhere else.
/// </summary>
internal static class PageAddress
{
    /// <summary>Links followed in one path before it counts as a loop, as the kernel counts them.</summary>
    const int MaxLinks = 40;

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
        return InsideAppFiles(Path.GetFullPath(uri.LocalPath), address, out problem);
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
        if (!SafeNames.IsRelativePath(relative))
        {
            problem = $"'{Shorten(address)}' does not name a file among the app's built-in assets";
            return null;
        }
        return InsideAppFiles(Path.GetFullPath(SafeNames.Join(Application.BuiltInResourcesDirectory, relative)), address, out problem);
    }

    /// <summary>The file URL of the real place of <paramref name="path"/> when that is inside the app's own files.</summary>
    static string? InsideAppFiles(string path, string address, out string? problem)
    {
        problem = null;
        var real = RealPath(path);
        if (real is null || !(IsInside(real, Application.BuiltInResourcesDirectory) || IsInside(real, Application.DataDirectory)))
        {
            problem = $"'{Shorten(address)}' is outside the app's own files";
            return null;
        }
        var url = FileUrl(real);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.LocalPath != real)
        {
            problem = $"'{Shorten(address)}' names a file whose path cannot be read back exactly";
            return null;
        }
        return url;
    }

    /// <summary>A file URL with every part of the path escaped, so that reading it back gives the path, character for character.</summary>
    static string FileUrl(string path)
    {
        var root = Path.GetPathRoot(path)!;
        var parts = path[root.Length..].Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString);
        var rootPart = OperatingSystem.IsWindows() ? "/" + root.Replace('\\', '/') : "/";
        return "file://" + rootPart + string.Join('/', parts);
    }

    /// <summary>
    /// The path with every link along it followed, as opening it would; parts that do not exist stay as they are.
    /// Null when the links go round in a loop.
    /// </summary>
    internal static string? RealPath(string path)
    {
        var done = Path.GetPathRoot(path)!;
        var rest = new LinkedList<string>(Parts(path[done.Length..]));
        var links = 0;
        while (rest.First is { } first)
        {
            var part = first.Value;
            rest.RemoveFirst();
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                done = Path.GetDirectoryName(done) ?? done;
                continue;
            }
            // One component, neither "." nor ".." (both handled above), of a path being resolved link by link.
#pragma warning disable RS0030
            var next = Path.Join(done, part);
#pragma warning restore RS0030
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                done = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            // A link's target is read from where the link is; an absolute one starts again at the root.
            if (Path.IsPathRooted(target))
            {
                done = Path.GetPathRoot(target)!;
                target = target[done.Length..];
            }
            foreach (var targetPart in Parts(target).Reverse())
            {
                rest.AddFirst(targetPart);
            }
        }
        return done;
    }

    static string[] Parts(string path) => path.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    static bool IsInside(string path, string directory)
    {
        if (RealPath(Path.GetFullPath(directory)) is not { } real)
        {
            return false;
        }
        var root = Path.TrimEndingDirectorySeparator(real) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>An address for the log: without its query, which may carry a token, and cut when huge.</summary>
    internal static string ForLog(string address) => Shorten(address.Split('?', '#')[0]);

    /// <summary>Addresses go into messages shown to the user; a huge one is cut.</summary>
    internal static string Shorten(string address) => address.Length <= 200 ? address : address[..200] + "…";
}
