/*
 * Takes in error records and passes them to a LogRecordStore, which keeps the latest 1000 in
 * memory. A POST is checked in steps, from declared length to JSON, and the first failure answers
 * through Problem. Only text that parsed as an object is stored, which GET relies on because the
 * store joins the texts without parsing them again.
 */
using System.Text.Json;

namespace UpdateServer.Collect;

/// <summary>
/// "/log": the collection endpoint for the client's error-log upload. POST takes a form with
/// one field "logStr" holding a JSON record; GET lists the records kept, oldest first.
/// </summary>
public static class LogCollectEndpoints
{
    public const string Path = "/log";
    public const string Field = "logStr";
    public const long MaxBodyBytes = 1024 * 1024;

    public static void MapLogCollect(this WebApplication app, LogRecordStore store)
    {
        app.MapGet(Path, () => Results.Text(store.ToJsonArray(), "application/json"));
        app.MapPost(Path, async (HttpRequest request) =>
        {
            // A chunked upload has no ContentLength; null compares false here, so the limit set
            // below has to bound it.
            if (request.ContentLength is > MaxBodyBytes)
                return Problem(StatusCodes.Status413PayloadTooLarge, $"a record upload is limited to {MaxBodyBytes} bytes");
            if (!request.HasFormContentType)
                return Problem(StatusCodes.Status415UnsupportedMediaType, $"post a form (application/x-www-form-urlencoded) with the field {Field}");
            // This must come before the first read of the body, because the feature turns
            // read-only once reading has begun.
            if (request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxBodyBytes;
            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions { ValueLengthLimit = (int)MaxBodyBytes });
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                return Problem(StatusCodes.Status400BadRequest, "the form could not be read: " + ex.Message);
            }
            // Matches one non-null value: an absent field yields none and a repeated one several,
            // and both get 400.
            if (form[Field] is not [{ } text])
                return Problem(StatusCodes.Status400BadRequest, $"the form needs exactly one field {Field}");
            try
            {
                using var record = JsonDocument.Parse(text);
                if (record.RootElement.ValueKind != JsonValueKind.Object)
                    return Problem(StatusCodes.Status400BadRequest, $"{Field} must hold a JSON object");
                // Keeps the uploaded text, not the JsonDocument, which is disposed on leaving this
                // block.
                store.Add(text);
            }
            catch (JsonException ex)
            {
                return Problem(StatusCodes.Status400BadRequest, $"{Field} is not JSON: {ex.Message}");
            }
            return Results.Text("ok\n", "text/plain");
        });
    }

    private static IResult Problem(int status, string message) => Results.Text(message + "\n", "text/plain", statusCode: status);
}
