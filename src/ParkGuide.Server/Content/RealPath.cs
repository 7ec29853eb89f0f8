namespace ParkGuide.Server.Content;

/// <summary>A path with every symbolic link along it followed, so it can be compared with a folder.</summary>
public static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>The resolved absolute path, or null when it does not exist or the links loop.</summary>
    public static string? Of(string path)
    {
        var links = 0;
        return Resolve(System.IO.Path.GetFullPath(path), ref links);
    }

    /// <summary>
    /// <paramref name="relativePath"/> below a folder whose path is already resolved, with every
    /// link below it followed: the folder's own path is not walked again.
    /// </summary>
    public static string? Below(string resolvedFolder, string relativePath)
    {
        var links = 0;
        return Resolve(resolvedFolder, relativePath.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries), ref links);
    }

    private static string? Resolve(string fullPath, ref int links)
    {
        var root = System.IO.Path.GetPathRoot(fullPath) ?? "";
        return Resolve(root, fullPath[root.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries), ref links);
    }

    private static string? Resolve(string start, string[] parts, ref int links)
    {
        var current = start;
        foreach (var part in parts)
        {
            var next = System.IO.Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks) return null;
                // A relative target is relative to the folder holding the link, which is already resolved.
                var resolved = Resolve(System.IO.Path.GetFullPath(target, current), ref links);
                if (resolved is null) return null;
                next = resolved;
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return null;
            }
            current = next;
        }
        return current;
    }
}
