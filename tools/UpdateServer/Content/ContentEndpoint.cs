using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace UpdateServer.Content;

/// <summary>Serves release-tree files with an ETag, conditional requests and byte ranges.</summary>
public static class ContentEndpoint
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void MapContent(this WebApplication app, ContentPathResolver resolver) =>
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context) =>
            Serve(resolver.Resolve(context.Request.Path.Value ?? "/")));

    private static IResult Serve(ContentLookup lookup)
    {
        if (lookup.Refusal is not null)
            return Results.Text("refused: " + lookup.Refusal + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        if (lookup.FilePath is null)
            return Results.Text("not found\n", "text/plain", statusCode: StatusCodes.Status404NotFound);

        var file = new FileInfo(lookup.FilePath);
        // Size and modification time change whenever the builder writes a file anew, which is
        // what caches need to know, without hashing large bundles on every request.
        var etag = new EntityTagHeaderValue($"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
        var contentType = ContentTypes.TryGetContentType(file.Name, out var known) ? known : "application/octet-stream";
        return TypedResults.PhysicalFile(file.FullName, contentType,
            lastModified: file.LastWriteTimeUtc, entityTag: etag, enableRangeProcessing: true);
    }
}
