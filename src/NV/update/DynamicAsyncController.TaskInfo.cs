namespace NV;

public sealed partial class DynamicAsyncController
{
    /// <summary>The progress record of one file in a run.</summary>
    public sealed class TaskInfo
    {
        /// <summary>Bytes reported for the file.</summary>
        public int downloadSize;
        public string name = "";
        public DotNetHttpAsync? req;
        /// <summary>The file is finished.</summary>
        public bool IsOver;

        public override string ToString() => string.Format("Ts:{0},{1},{2}", name, req?.ToString() ?? "null", IsOver ? "T" : "F");
    }
}
