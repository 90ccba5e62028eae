using Tools;

namespace UpdateServer.Content;

/// <summary>
/// Maps request paths to files below the release root. Symbolic links are followed only
/// while every step stays inside the root, so a link cannot expose the rest of the disk.
/// Only plain files are served: reading a FIFO would hold a request thread until a writer came.
/// </summary>
public sealed class ContentPathResolver
{
    private const int MaxLinks = 40;
    private readonly string _root;

    public ContentPathResolver(string root)
    {
        var full = Path.GetFullPath(root);
        _root = Directory.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    public string Root => _root;

    public ContentLookup Resolve(string requestPath)
    {
        var segments = requestPath.Split('/')[1..];
        if (segments.Any(segment => segment.Length == 0))
            return ContentLookup.Missing;
        var bad = segments.FirstOrDefault(IsUnsafeSegment);
        if (bad is not null)
            return ContentLookup.Refused($"path segment '{bad}' is not allowed");

        var pending = new Queue<string>(segments);
        var current = _root;
        var links = 0;
        while (pending.TryDequeue(out var segment))
        {
            var candidate = Path.Join(current, segment);
            var target = new FileInfo(candidate).LinkTarget;
            if (target is null)
            {
                current = candidate;
                continue;
            }
            if (++links > MaxLinks)
                return ContentLookup.Missing;
            var relative = Path.GetRelativePath(_root, Path.GetFullPath(target, current));
            if (relative == ".." || relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative))
                return ContentLookup.Missing;
            pending = new Queue<string>(SplitRelative(relative).Concat(pending));
            current = _root;
        }
        return UnixFiles.KindOf(current) == FileKind.Regular ? ContentLookup.Found(current) : ContentLookup.Missing;
    }

    private static IEnumerable<string> SplitRelative(string relative) =>
        relative == "." ? [] : relative.Split(Path.DirectorySeparatorChar);

    // Kestrel has already removed dot segments and decoded the path except for "%2F"; what is
    // left here is either a plain name (which may hold a literal "%") or an attempt to smuggle a
    // separator or a parent step.
    private static bool IsUnsafeSegment(string segment) =>
        segment is "." or ".."
        || segment.IndexOfAny(['\\', '\0', ':']) >= 0
        || segment.Contains("%2F", StringComparison.OrdinalIgnoreCase);
}
