using System.Runtime.InteropServices;

namespace Devkit;

/// <summary>What the pack needs of symbolic and hard links: real paths, a link replaced in one rename, a file linked instead of copied.</summary>
internal static partial class FileLinks
{
    /// <summary>Most links followed while resolving one path, as the system allows; more is taken for a loop.</summary>
    public const int MaxLinks = 40;

    private static readonly char[] Separators = ['/', Path.DirectorySeparatorChar];

    /// <summary>
    /// <paramref name="path"/> with every link in it resolved, one name at a time from the left as the system
    /// does, so ".." after a link goes up from its target; null after <see cref="MaxLinks"/> links. The part
    /// from the first name that does not exist on is kept as written.
    /// </summary>
    public static string? RealPath(string path)
    {
        path = Path.GetFullPath(path);
        string current = Path.GetPathRoot(path)!;
        var pending = new Stack<string>();
        Push(pending, path[current.Length..]);
        int links = 0;
        while (pending.TryPop(out var name))
        {
            if (name is "" or ".") continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, name);
            string? target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    /// <summary>What the link at <paramref name="path"/> points to as written, or null when it is no link (or can't be read).</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes <paramref name="link"/> a symbolic link to <paramref name="target"/> (as written): a new link named
    /// <paramref name="temporary"/> renamed over it, so whoever resolves <paramref name="link"/> finds the old
    /// target or the new one, never nothing. (Windows has no such rename of links: there it is replaced in two steps.)
    /// </summary>
    public static void ReplaceLink(string link, string target, string temporary)
    {
        Directory.CreateSymbolicLink(temporary, target);
        if (OperatingSystem.IsWindows())
        {
            if (LinkTarget(link) is not null) Directory.Delete(link);
            Directory.Move(temporary, link);
            return;
        }
        Rename(temporary, link);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> with the system's rename, which replaces a file or link at <paramref name="to"/> at once.</summary>
    public static void Rename(string from, string to)
    {
        if (rename(from, to) != 0)
            throw new IOException($"Couldn't rename '{from}' to '{to}': {Marshal.GetLastPInvokeErrorMessage()}");
    }

    /// <summary>Makes <paramref name="target"/> a hard link of <paramref name="source"/>, or a copy where that fails.</summary>
    public static void LinkOrCopy(string source, string target)
    {
        if (OperatingSystem.IsWindows() || link(source, target) != 0) File.Copy(source, target);
    }

    private static void Push(Stack<string> pending, string path)
    {
        var names = path.Split(Separators);
        for (int i = names.Length - 1; i >= 0; i--) pending.Push(names[i]);
    }

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int rename(string oldpath, string newpath);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string oldpath, string newpath);
}
