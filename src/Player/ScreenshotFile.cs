namespace Player;

/// <summary>
/// The screenshot a run writes: the window library writes it under a temporary name beside the
/// target, and only a complete PNG (signature to closing chunk) replaces the target, so a full
/// disk never leaves a cut or empty image behind under the name that was asked for.
/// </summary>
internal sealed class ScreenshotFile(string target)
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] ClosingChunk = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    public string Target { get; } = target;

    /// <summary>Where the window library writes; the extension tells it to write a PNG.</summary>
    public string Partial { get; } = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target))!, $".{Path.GetFileName(target)}.{Environment.ProcessId}.partial.png");

    /// <summary>Moves a complete image into place; otherwise removes what was written and returns false.</summary>
    public bool Commit(bool written)
    {
        try
        {
            if (written && IsCompletePng(Partial))
            {
                File.Move(Partial, Target, overwrite: true);
                return true;
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Reported as a screenshot that could not be written.
        }
        try
        {
            File.Delete(Partial);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a folder that refuses even this.
        }
        return false;
    }

    private static bool IsCompletePng(string path)
    {
        if (!File.Exists(path)) return false;
        using var file = File.OpenRead(path);
        if (file.Length < Signature.Length + ClosingChunk.Length) return false;
        var head = new byte[Signature.Length];
        var tail = new byte[ClosingChunk.Length];
        file.ReadExactly(head);
        file.Seek(-ClosingChunk.Length, SeekOrigin.End);
        file.ReadExactly(tail);
        return head.AsSpan().SequenceEqual(Signature) && tail.AsSpan().SequenceEqual(ClosingChunk);
    }
}
