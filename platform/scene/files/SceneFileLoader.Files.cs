using System.Text.Json;

namespace Ringrise.Platform.Scene;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// A content file's parsed text. Only a regular file with something in it is opened (a pipe would block the
    /// read until something writes to it); with <paramref name="contentRoot"/>, links are followed only while they
    /// stay inside it.
    /// </summary>
    internal static JsonDocument ReadDocument(string full, string display, SceneLoadSite site, string? contentRoot = null)
    {
        byte[] bytes;
        try
        {
            // A path into the content stays there; one the caller names outside it is the caller's to choose.
            var real = contentRoot is null || !IsInside(contentRoot, full) ? full : ResolveInside(contentRoot, full, out var circular)
                ?? throw site.Error(circular
                    ? $"file {SceneLoadSite.Quote(display)} is a link that leads round in a circle"
                    : $"file {SceneLoadSite.Quote(display)} links to a place outside the content directory");
            var info = new FileInfo(real);
            if (!info.Exists)
            {
                throw site.Error($"file {SceneLoadSite.Quote(display)} not found");
            }

            // A pipe or a device reports no length: refused unopened (a pipe would wait for a writer), like an
            // empty file, which holds no JSON.
            if (info.Length == 0)
            {
                throw new SceneLoadSite(display).Error("malformed JSON: the file is empty, or not a regular file");
            }

            if (info.Length > MaxFileBytes)
            {
                throw site.Error($"file {SceneLoadSite.Quote(display)} is larger than {MaxFileBytes / (1024 * 1024)} MB");
            }

            bytes = ReadAtMost(real, MaxFileBytes) ?? throw site.Error($"file {SceneLoadSite.Quote(display)} is larger than {MaxFileBytes / (1024 * 1024)} MB");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw site.Error($"cannot read {SceneLoadSite.Quote(display)}: {ex.Message}", ex);
        }

        return ParseBytes(bytes, display);
    }

    /// <summary>
    /// Where the content file <paramref name="relativePath"/> really is, as a path relative to
    /// <paramref name="contentRoot"/> with every link on the way followed; null when a link leads out of the content
    /// or round in a circle. This is the file a load of that path reads.
    /// </summary>
    public static string? ResolveInContent(string contentRoot, string relativePath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        var real = ResolveInside(root, Path.GetFullPath(Path.Combine(root, relativePath)), out _);
        return real is null ? null : Path.GetRelativePath(root, real).Replace('\\', '/');
    }

    /// <summary>
    /// <paramref name="full"/> with every link on the way from <paramref name="root"/> followed, or null when one
    /// leads out of the root or (<paramref name="circular"/>) round in circles.
    /// </summary>
    private static string? ResolveInside(string root, string full, out bool circular)
    {
        circular = false;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!IsInside(root, full))
        {
            return null;
        }

        var relative = Path.GetRelativePath(root, full);

        var current = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            for (var hops = 0; new FileInfo(current).LinkTarget is not null; hops++)
            {
                var target = hops < 40 ? new FileInfo(current).ResolveLinkTarget(returnFinalTarget: false) : null;
                if (target is null)
                {
                    circular = hops >= 40;
                    return null;
                }

                current = Path.GetFullPath(target.FullName);
                if (!IsInside(root, current))
                {
                    return null;
                }
            }
        }

        return current;
    }

    private static bool IsInside(string root, string full)
    {
        var relative = Path.GetRelativePath(root, full);
        return !(relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative));
    }

    /// <summary>The file's bytes, or null past <paramref name="limit"/>; a device or pipe reports no length, so the read itself is bounded.</summary>
    private static byte[]? ReadAtMost(string full, long limit)
    {
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var bytes = new MemoryStream(stream.CanSeek && stream.Length is > 0 and <= int.MaxValue ? (int)stream.Length : 0);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + read > limit)
            {
                return null;
            }

            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }

    internal static JsonDocument ParseBytes(byte[] bytes, string display)
    {
        // Editors may save a byte-order mark; the reader does not accept one.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = bytes.AsSpan(start);
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            throw new SceneLoadSite(display).Error($"not UTF-8 text: {InvalidUtf8Position(text)}");
        }

        try
        {
            return WithWholeStrings(JsonDocument.Parse(bytes.AsMemory(start), ParseOptions), display, text.IndexOf("\\u"u8) >= 0);
        }
        catch (JsonException ex)
        {
            throw Malformed(display, ex);
        }
        catch (ArgumentException ex)
        {
            throw new SceneLoadSite(display).Error($"malformed JSON: {ex.Message}", ex);
        }
    }

    /// <summary>"line L, position P" (1-based, P in bytes) of the first byte that is not valid UTF-8.</summary>
    private static string InvalidUtf8Position(ReadOnlySpan<byte> text)
    {
        var offset = 0;
        var line = 1;
        var lineStart = 0;
        while (offset < text.Length && System.Text.Rune.DecodeFromUtf8(text[offset..], out _, out var consumed) == System.Buffers.OperationStatus.Done)
        {
            if (text[offset] == (byte)'\n')
            {
                line++;
                lineStart = offset + 1;
            }

            offset += consumed;
        }

        return $"invalid byte at line {line}, position {offset - lineStart + 1}";
    }

    private static SceneLoadException Malformed(string display, JsonException ex)
    {
        var message = ex.Message;
        foreach (var marker in (string[])[" LineNumber:", " Path:"])
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }
        }

        var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
        return new SceneLoadSite(display).Error($"malformed JSON{where}: {message.Trim()}", ex);
    }
}
