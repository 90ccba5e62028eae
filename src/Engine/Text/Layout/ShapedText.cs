namespace Engine.Text;

/// <summary>
/// A label's text analysed and shaped once, independent of the layout width: per character its
/// bidi type, resolved level, logical advance and whether a cluster starts there, plus the runs.
/// </summary>
internal sealed class ShapedText
{
    public ShapedText(MarkupDocument document, int length)
    {
        Document = document;
        Types = new BidiClass[length];
        Levels = new byte[length];
        Advances = new float[length];
        ClusterStarts = new bool[length];
        Scripts = new UnicodeScript[length];
    }

    public MarkupDocument Document { get; }
    public string Text => Document.PlainText;
    public BidiClass[] Types { get; }
    public byte[] Levels { get; }
    public float[] Advances { get; }
    public bool[] ClusterStarts { get; }
    public UnicodeScript[] Scripts { get; }
    public List<ShapedRun> Runs { get; } = new();
    public List<(int Start, int End, byte Level)> Paragraphs { get; } = new();

    /// <summary>The run holding a character.</summary>
    public ShapedRun RunAt(int index)
    {
        int lo = 0, hi = Runs.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Runs[mid].Start <= index) lo = mid;
            else hi = mid - 1;
        }
        return Runs[lo];
    }
}
