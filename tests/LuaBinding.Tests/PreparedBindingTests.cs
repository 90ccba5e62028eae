/*
 * Checks that members served by prepared bindings behave like those served by the general path.
 * The main theory runs one chunk in two environments, one of each kind, and compares text that
 * records success, result count, Lua types and values, error messages included. Other tests pin
 * actual values, follow host exceptions through calls and coroutines, and compare the classes
 * listed in the assembly with the tables generated for them. Environments come from the
 * ClientObjects fixture, whose NewEnv also has to supply globals such as bar, flip and locale that
 * the chunks use.
 */
using System.Reflection;
using LuaBinding.Prepared;
using NV;

namespace LuaBinding.Tests;

/// <summary>
/// Classes in one xUnit collection share its fixture and do not run in parallel with each other,
/// which matters because chunks here change static members such as NV.DragCamera.PanSpeed.
/// </summary>
[Collection(ClientObjectsCollection.Name)]
public sealed class PreparedBindingTests(ClientObjects objects)
{
    // Every value with its Lua type (integer and float told apart), after whether the call raised. The
    // chunk's results pass through a function so that its calls are not tail calls: a failing Lua guard
    // called in tail position names no line, where a prepared member names its caller's.
    private const string Describe = """
        local function pass(...) return ... end
        local function describe(ok, ...)
            local parts = { tostring(ok), tostring(select('#', ...)) }
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = (math.type(v) or type(v)) .. ':' .. tostring(v)
            end
            return table.concat(parts, ' | ')
        end
        """;

    /// <summary>
    /// Rows that fail are as useful as rows that succeed, because the error text is part of the
    /// compared result. Most setters are followed by a read, so a conversion or a refused value
    /// shows up in the output.
    /// </summary>
    [Theory]
    // static methods: plain arguments, conversions the general path makes, missing, extra and wrong ones
    [InlineData("return NV.Utilities.GetFileSize(1536)")]
    [InlineData("return NV.Utilities.GetFileSize(1536.0)")]
    [InlineData("return NV.Utilities.GetFileSize(1.5)")]
    [InlineData("return NV.Utilities.GetFileSize('1536')")]
    [InlineData("return NV.Utilities.GetFileSize(nil)")]
    [InlineData("return NV.Utilities.GetFileSize()")]
    [InlineData("return NV.Utilities.GetFileSize(1, 2)")]
    [InlineData("return NV.Utilities.GetFileSize(2^40)")]
    [InlineData("return NV.Utilities.NormalizeResPath('Assets/Game/UI/Login.prefab')")]
    [InlineData("return NV.Utilities.NormalizeResPath(nil)")]
    [InlineData("return NV.Utilities.IsNull(flip), NV.Utilities.IsNull(nil), NV.Utilities.IsNull(detached)")]
    [InlineData("return NV.Utilities.IsNull(5)")]
    [InlineData("return NV.Utilities.IsNull(io.stdout), NV.Utilities.IsNull(NV.ProgressBar)")]
    [InlineData("return NV.Utilities.IsNull(flip, 1)")]
    [InlineData("return NV.HashKey.UintToString(12345)")]
    [InlineData("return NV.HashKey.UintToString(-1)")]
    [InlineData("return NV.HashKey.UintToString(12345.0)")]
    [InlineData("return NV.HashKey.GetKeyUint('abc'), NV.HashKey.GetKey('abc')")]
    [InlineData("local v = NV.ExtendGameObject.GetVector2(1, 2.5) return v.x, v.y")]
    [InlineData("NV.ExtendGameObject.SetSizeDelta(nil, NV.ExtendGameObject.GetVector2(1, 2))")]
    [InlineData("NV.ExtendGameObject.SetSizeDelta(go, 1, 'x')")]
    [InlineData("local v = NV.ExtendGameObject.GetVector3(1, 2, 3) return v.z, NV.ExtendGameObject.vector3.z")]
    // instance methods: two arguments, wrong self, host exceptions
    [InlineData("resources:SetManifestValue('ui', 'ui_0a1b') return resources:getABPath('ui')")]
    [InlineData("return resources:SetManifestValue(nil, 'x')")]
    [InlineData("return resources:SetManifestValue('only')")]
    [InlineData("return resources.SetManifestValue(flip, 'a', 'b')")]
    [InlineData("return resources.SetManifestValue(nil, 'a', 'b')")]
    [InlineData("return locale:GetText('plain'), locale:GetText('\\24kept')")]
    [InlineData("return locale:GetText(nil)")]
    [InlineData("return locale:GetText(7)")]
    [InlineData("return locale.GetText(7, 'x')")]
    [InlineData("return locale.GetText(io.stdout, 'x')")]
    [InlineData("return bar:SetVerticesDirty()")]
    // properties and fields, set then read, with conversions and refusals
    [InlineData("bar.fillAmount = 0.25 return bar.fillAmount")]
    [InlineData("bar.fillAmount = 2 return bar.fillAmount")]
    [InlineData("bar.fillAmount = 'half' return bar.fillAmount")]
    [InlineData("bar.fillAmount = nil return bar.fillAmount")]
    [InlineData("bar.fillOrigin = 3 return bar.fillOrigin")]
    [InlineData("bar.fillOrigin = 2.5 return bar.fillOrigin")]
    [InlineData("bar.fillClockwise = false return bar.fillClockwise")]
    [InlineData("bar.fillMethod = 1 return bar.fillMethod")]
    [InlineData("bar.fillMethod = bar.fillMethod return tostring(bar.fillMethod)")]
    [InlineData("return bar.mesh, bar.sprite, bar.enabled, bar.name")]
    [InlineData("bar.name = 'renamed' return bar.name, go.name")]
    [InlineData("bar.mesh = nil return bar.mesh")]
    [InlineData("flip._horizontal = true flip.vertical = true return flip._horizontal, flip.horizontal, flip._veritical")]
    [InlineData("flip.horizontal = 1 return flip.horizontal")]
    [InlineData("drag.lastSpeed = 3 return drag.lastSpeed")]
    [InlineData("drag.panFingerId = 7 return drag.panFingerId")]
    [InlineData("drag.cam = nil return drag.cam")]
    [InlineData("drag.cam = flip return drag.cam")]
    [InlineData("return drag.nothingHere")]
    [InlineData("drag.nothingHere = 1")]
    [InlineData("locale.language = 3 return locale.language")]
    [InlineData("NV.DragCamera.PanSpeed = 12 return NV.DragCamera.PanSpeed, NV.DragCamera.ZoomSpeedMouse")]
    [InlineData("NV.DragCamera.PanSpeed = 'fast' return NV.DragCamera.PanSpeed")]
    [InlineData("NV.Utilities.lastTime = 1.5 return NV.Utilities.lastTime")]
    [InlineData("return NV.ResourceManager.PackingRulesPath, NV.Locale.AuthoringLanguage")]
    [InlineData("return detached:ToString()")]
    // a listed class handed to the host as a type
    [InlineData("return go:GetComponent(NV.ProgressBar) == bar, tostring(NV.ProgressBar)")]
    // a value type: fields read from the boxed instance
    [InlineData("local p = NV.LocaleTextParam('hi', true) return p.content, p.needTranslate, p:ToString()")]
    public void Prepared_and_general_paths_give_the_same_results(string chunk)
    {
        // Separate environments keep the two ways of binding apart; a static member set by the
        // chunk is still shared by both runs.
        using var prepared = objects.NewEnv(preparedBindings: true);
        using var general = objects.NewEnv(preparedBindings: false);

        string expected = Run(general, chunk);
        string actual = Run(prepared, chunk);

        // This only proves that the two paths agree; the next test checks values against
        // constants.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Prepared_results_are_the_members_values()
    {
        using var env = objects.NewEnv(preparedBindings: true);

        // 2048 is exactly two times 1024, and 0.5 has an exact binary form, so neither expected
        // value depends on rounding.
        var results = env.DoString("""
            bar.fillAmount = 0.5
            locale.language = 8
            return NV.Utilities.GetFileSize(2048), bar.fillAmount, NV.Utilities.IsNull(nil), NV.Utilities.IsNull(flip), locale.language
            """, "chunk");

        Assert.Equal(["2.00 KB", 0.5, true, false, 8L], results);
    }

    [Fact]
    public void Host_exception_in_a_prepared_member_is_an_ordinary_lua_error()
    {
        using var env = objects.NewEnv(preparedBindings: true);

        // The same kind of failure is raised in three settings: inside a Lua function, directly
        // under pcall, and inside a coroutine. The coroutine stores the text in a local before
        // returning it, because a tail call would drop the frame whose line the message names.
        var caught = env.DoString("""
            local ok, message = pcall(function() return detached.gameObject end)
            local okCall, callMessage = pcall(locale.GetText, locale, nil)
            local okResume, resumeMessage = coroutine.resume(coroutine.create(function() local text = locale:GetText(nil) return text end))
            return ok, message, okCall, callMessage, okResume, resumeMessage
            """, "chunk");
        // Collecting on both sides after the caught errors, then failing and succeeding once more,
        // shows that nothing the bindings still need was released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.FullGc();
        var error = Assert.Throws<LuaScriptException>(() => env.DoString("return detached.gameObject", "chunk"));

        Assert.Equal(false, caught[0]);
        Assert.Equal("[string \"chunk\"]:1: UIFlippable is not attached to a scene object", caught[1]);
        Assert.Equal(false, caught[2]);
        // pcall called the host method itself, so there is no Lua line to put in front of the
        // message.
        Assert.Equal("Value cannot be null. (Parameter 'content')", caught[3]);
        Assert.Equal(false, caught[4]);
        Assert.Equal("[string \"chunk\"]:3: Value cannot be null. (Parameter 'content')", caught[5]);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal("2.00 KB", env.DoString("return NV.Utilities.GetFileSize(2048)", "chunk")[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_getter_that_throws_raises_on_either_path(bool preparedBindings)
    {
        // The expected text is written out, so both paths are held to one fixed message and not
        // merely to each other.
        using var env = objects.NewEnv(preparedBindings);

        var results = env.DoString("local ok, message = pcall(function() return detached.gameObject end) return ok, message", "chunk");

        Assert.Equal([false, "[string \"chunk\"]:1: UIFlippable is not attached to a scene object"], results);
    }

    [Fact]
    public void The_build_prepares_every_listed_class_and_no_other()
    {
        // The classes to prepare and the generated tables are both recorded as attributes on the
        // assembly that holds Locale.
        var assembly = typeof(Locale).Assembly;
        var listed = assembly.GetCustomAttributes<PrepareBindingsAttribute>().SelectMany(a => a.Types).ToArray();
        var tables = assembly.GetCustomAttributes<PreparedTableAttribute>().Select(a => a.Type).ToArray();
        using var prepared = objects.NewEnv(preparedBindings: true);
        using var general = objects.NewEnv(preparedBindings: false);

        // Listing another class or removing one has to be matched by a change to this count.
        Assert.Equal(28, listed.Length);
        // Both sides are sorted by full name because the comparison is by position and attribute
        // order carries no meaning.
        Assert.Equal(listed.OrderBy(t => t.FullName), tables.OrderBy(t => t.FullName));
        Assert.True(prepared.HasPreparedBindings(typeof(ProgressBar)));
        // debug.getinfo reports 'C' for a native function and 'Lua' for one written in Lua. The
        // first two entries are the instance and class lookups of the prepared environment, the
        // last two those of the general one.
        Assert.Equal(["C", "C", "Lua", "Lua"], prepared.DoString(IndexKinds, "chunk").Concat(general.DoString(IndexKinds, "chunk")));
        Assert.False(prepared.HasPreparedBindings(typeof(LuaManager)));
        Assert.False(general.HasPreparedBindings(typeof(ProgressBar)));
    }

    // What serves the members of a listed class's instances and of the class itself.
    private const string IndexKinds = "return debug.getinfo(debug.getmetatable(bar).__index).what, debug.getinfo(debug.getmetatable(NV.Utilities).__index).what";

    /// <summary>
    /// Runs a chunk under pcall and gives its outcome as one line of text. A size query with 2048
    /// gives 'true | 1 | string:2.00 KB'; a failure gives 'false | 1 | string:' and the message.
    /// </summary>
    private static string Run(LuaEnv env, string chunk)
    {
        // Only the last return is rewritten, so it must be the chunk's final statement:
        // 'bar.fillAmount = 2 return bar.fillAmount' ends in 'return pass(bar.fillAmount)'. A
        // chunk without a return runs unchanged and is described as 'true | 0' when it succeeds.
        int last = chunk.LastIndexOf("return ", StringComparison.Ordinal);
        string body = last < 0 ? chunk : $"{chunk[..last]}return pass({chunk[(last + "return ".Length)..]})";
        // The helper text comes first and shifts line numbers in messages, but by the same amount
        // in both environments, so they still compare equal.
        return (string)env.DoString($"{Describe}\nreturn describe(pcall(function() {body} end))", "chunk")[0]!;
    }
}
