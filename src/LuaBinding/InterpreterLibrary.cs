using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace LuaBinding;

/// <summary>
/// Chooses the native Lua 5.4 that every state runs on. The interpreter package's own Linux build
/// is compiled without optimization, which makes scripts, the collector and every call between Lua
/// and the host two to three times slower; the optimized build that the set-up script compiles
/// (<c>lua/liblua54.so</c> beside the application) is taken instead where it is present and whole. The
/// interpreter package and this assembly's own calls resolve to the same library, so one state is
/// never handed to two copies of the interpreter.
/// </summary>
internal static class InterpreterLibrary
{
    private const string PackageName = "lua54";
    private const double Version = 504;
    private const long MostLibraryBytes = 16 << 20;
    private const long MostDigestBytes = 256;

    public static string OptimizedPath => Path.Combine(AppContext.BaseDirectory, "lua", "liblua54.so");

    public static void Choose()
    {
        if (!OperatingSystem.IsLinux() || LoadOptimized() is not (var library and not 0))
            return;
        DllImportResolver resolve = (name, _, _) => name == PackageName ? library : 0;
        NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, resolve);
        NativeLibrary.SetDllImportResolver(Assembly.GetExecutingAssembly(), resolve);
    }

    // Any 5.4 release has every function the interpreter package calls; another version does not.
    private static unsafe nint LoadOptimized()
    {
        if (!IsIntact(OptimizedPath) || !NativeLibrary.TryLoad(OptimizedPath, out var library))
            return 0;
        if (NativeLibrary.TryGetExport(library, "lua_version", out var version)
            && ((delegate* unmanaged<nint, double>)version)(0) == Version)
            return library;
        NativeLibrary.Free(library);
        return 0;
    }

    /// <summary>
    /// Whether the library holds the bytes whose digest the set-up recorded beside it: loading one
    /// that is cut short kills the process instead of failing.
    /// </summary>
    internal static bool IsIntact(string path)
    {
        try
        {
            var library = new FileInfo(path);
            var digest = new FileInfo(path + ".sha256");
            if (!library.Exists || library.Length > MostLibraryBytes || !digest.Exists || digest.Length > MostDigestBytes)
                return false;
            string recorded = File.ReadAllText(digest.FullName).Trim();
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) == recorded;
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
