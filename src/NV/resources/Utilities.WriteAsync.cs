using System.Text;
using Engine;

namespace NV;

public static partial class Utilities
{
    /// <summary>
    /// Writes text beside <paramref name="fn"/> and renames it over the target, so a crash leaves
    /// the old file or the new one. Callbacks run on the calling thread's context (the main
    /// thread, when called from it). Failures go to <paramref name="onError"/> only.
    /// </summary>
    public static async Task WriteAsync(string fn, string content, Encoding encoding, Action? onFinish, Action<Exception>? onError)
    {
        try
        {
            await ReplaceAsync(fn, encoding.GetPreamble().Concat(encoding.GetBytes(content)).ToArray());
        }
        catch (Exception failure)
        {
            onError?.Invoke(failure);
            return;
        }
        onFinish?.Invoke();
    }

    /// <summary>Writes bytes the same way; a failure is logged and then handed to <paramref name="onError"/> with the file name.</summary>
    public static async Task WriteAsync(string fn, byte[] content, Action? onFinish, Action<string, Exception>? onError)
    {
        try
        {
            await ReplaceAsync(fn, content);
        }
        catch (Exception failure)
        {
            Log.Error(WriteFailure(fn, failure, onError));
            onError?.Invoke(fn, failure);
            return;
        }
        onFinish?.Invoke();
    }

    private static async Task ReplaceAsync(string fn, byte[] bytes)
    {
        string target = Path.GetFullPath(fn);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temporary = AtomicFile.TemporaryPathFor(target);
        try
        {
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                await stream.WriteAsync(bytes);
                await stream.FlushAsync();
            }
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static string WriteFailure(string fn, Exception failure, object? onError) => failure switch
    {
        NotSupportedException => string.Format("  WriteAsync  Failed : {0} , 流不支持写入, Error: {1}", fn, failure),
        ObjectDisposedException => string.Format("  WriteAsync  Failed : {0} , 已释放流, Error: {1}", fn, failure),
        InvalidOperationException => string.Format("  WriteAsync  Failed : {0} , 流编写器正在由其前一次写入操作使用, Error: {1}", fn, failure),
        _ => string.Format("  WriteAsync  Failed : {0} , {1} , Error: {2}", fn, onError, failure),
    };
}
