namespace Engine;

/// <summary>A scene or template document that cannot be loaded, with where the fault is.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string documentPath, string jsonPath, string detail, Exception? inner = null)
        : base($"{documentPath}: {jsonPath}: {detail}", inner)
    {
        DocumentPath = documentPath;
        JsonPath = jsonPath;
        Detail = detail;
    }

    public string DocumentPath { get; }
    public string JsonPath { get; }
    public string Detail { get; }
}
