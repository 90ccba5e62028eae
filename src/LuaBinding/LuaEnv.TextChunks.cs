/*
 * Runs a Lua script that replaces the chunk-loading functions with wrappers that discard the
 * caller's mode and pass "t". The wrappers hold the originals in locals, so scripts that reassign
 * the globals later do not affect them. An environment argument is forwarded only when given,
 * since an explicit nil would leave the chunk without globals.
 */
namespace LuaBinding;

public sealed partial class LuaEnv
{
    // Precompiled chunks can crash the interpreter, so scripts load text only: load, loadfile,
    // dofile and the file searcher of require insist on text, whatever mode a script asks for.
    private const string TextOnlySource = """
        local rawload, rawloadfile, select, error, searchpath, format = load, loadfile, select, error, package.searchpath, string.format
        function load(chunk, name, _, ...)
            if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
            return rawload(chunk, name, "t")
        end
        function loadfile(filename, _, ...)
            if select("#", ...) > 0 then return rawloadfile(filename, "t", ...) end
            return rawloadfile(filename, "t")
        end
        function dofile(filename)
            local chunk, message = rawloadfile(filename, "t")
            if not chunk then error(message, 2) end
            return chunk()
        end
        package.searchers[#package.searchers - 2] = function(name)
            local path, message = searchpath(name, package.path)
            if not path then return message end
            local chunk, failure = rawloadfile(path, "t")
            if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, path, failure), 2) end
            return chunk, path
        end
        """;

    /// <summary>
    /// The file searcher is found from the end of the list: index 2 of Lua's standard four, or 3 of
    /// five once InstallSearcher has inserted its own at 2.
    /// </summary>
    private void LoadTextOnly()
    {
        int baseTop = BeginCall();
        _interpreter.State.LoadString(TextOnlySource, "=text only");
        CallProtected(baseTop, 0);
        _interpreter.State.SetTop(baseTop);
    }
}
