/*
 * Turns JSON text into rules objects in two passes: the serializer rejects wrong shapes, then
 * iterator methods check what types cannot express, such as platform names and version texts. Load
 * handles a whole rules file and LoadFaults a bare fault list; both go through Deserialize and
 * FaultProblems, so faults meet the same checks by either route. Bad content surfaces as a
 * RulesException that starts with the source name. The checks yield problems lazily and callers
 * take the first, so one complaint is reported at a time.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tools;
using UpdateServer.Faults;
using UpdateServer.Login;

namespace UpdateServer.Rules;

/// <summary>Reads and checks rules documents; every complaint names the file and the key.</summary>
public static class RulesLoader
{
    /// <summary>
    /// The multiplication is done in long; a file of exactly 16777216 bytes is still accepted.
    /// </summary>
    private const long MaxRulesBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Web defaults supply camelCase keys but would also ignore case, which is switched off again.
    /// With unmapped members disallowed, a misspelt key fails instead of silently leaving its
    /// default in force.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // A null where a value is needed is refused with its key; nulls inside lists and maps are checked below.
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <exception cref="RulesException">The file cannot be read, is not valid JSON or breaks a rule.</exception>
    public static ServerRules Load(string file)
    {
        // A missing file skips both checks, and ReadAllText then throws an IOException that is
        // wrapped below. The RulesExceptions thrown inside the try are not IOExceptions, so they
        // pass the filter unchanged.
        string text;
        try
        {
            // Reading a FIFO would wait for a writer for ever.
            if (File.Exists(file) && UnixFiles.KindOf(file) != FileKind.Regular)
                throw new RulesException($"{file}: cannot read the rules file: it is not a plain file");
            // Checked before reading, so an oversized file is never loaded into memory.
            if (File.Exists(file) && new FileInfo(file).Length > MaxRulesBytes)
                throw new RulesException($"{file}: cannot read the rules file: it is larger than {MaxRulesBytes / (1024 * 1024)} MiB");
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RulesException($"{file}: cannot read the rules file: {ex.Message}", ex);
        }
        var rules = Deserialize<ServerRules>(text, file);
        // Null means that no check yielded anything; otherwise enumeration stops at the first
        // problem and later checks do not run.
        var problem = Problems(rules).FirstOrDefault();
        return problem is null ? rules : throw new RulesException($"{file}: {problem}");
    }

    /// <summary>Reads a fault list as the admin endpoint receives it; <paramref name="source"/> names it.</summary>
    public static List<FaultRule> LoadFaults(string text, string source)
    {
        var faults = Deserialize<List<FaultRule>>(text, source);
        var problem = FaultProblems(faults).FirstOrDefault();
        return problem is null ? faults : throw new RulesException($"{source}: {problem}");
    }

    private static T Deserialize<T>(string text, string source)
    {
        try
        {
            // The JSON text "null" parses without error but gives no object, so it is refused
            // here.
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new RulesException($"{source}: the document is null");
        }
        catch (JsonException ex)
        {
            // A refused null at $.loginUrl is reported as loginUrl, without the leading "$.";
            // other failures keep the serializer's message.
            throw new RulesException($"{source}: {Describe(ex)}", ex);
        }
    }

    // The serializer's own words for a refused null speak to the programmer; say which key it was.
    private static string Describe(JsonException ex) =>
        ex.Path is { Length: > 2 } path && ex.Message.Contains("doesn't allow setting null values", StringComparison.Ordinal)
            ? $"{path[2..]} is null; give a value or leave the key out"
            : ex.Message;

    /// <summary>
    /// Needs no null checks on the collections themselves: an absent key keeps its empty default
    /// and an explicit null was refused while parsing. Only their elements can still be null.
    /// </summary>
    private static IEnumerable<string> Problems(ServerRules rules)
    {
        foreach (var (platform, release) in rules.Platforms)
            foreach (var problem in ReleaseProblems(release, $"platforms.{platform}", platform))
                yield return problem;
        foreach (var (name, platforms) in rules.Branches)
        {
            if (string.IsNullOrWhiteSpace(name))
                yield return "branches has an empty branch name";
            if (platforms is null)
            {
                yield return $"branches.{name} is null (give an object of platforms)";
                // Without this, an enumeration that goes on past the complaint would loop over
                // null.
                continue;
            }
            foreach (var (platform, release) in platforms)
                foreach (var problem in ReleaseProblems(release, $"branches.{name}.{platform}", platform))
                    yield return problem;
        }
        for (var i = 0; i < rules.WhiteList.Count; i++)
            if (rules.WhiteList[i] is null)
                yield return $"whiteList[{i}] is null (give device ids as texts)";
        for (var i = 0; i < rules.Redirects.Count; i++)
            if (RedirectProblem(rules.Redirects[i], $"redirects[{i}]") is { } problem)
                yield return problem;
        foreach (var problem in FaultProblems(rules.Faults))
            yield return problem;
    }

    /// <summary>
    /// Checks one release, and by recursion its advance block; key is the path put in front of each
    /// message.
    /// </summary>
    private static IEnumerable<string> ReleaseProblems(ReleaseRule? release, string key, string platform)
    {
        if (release is null)
        {
            yield return $"{key} is null (give an object, {{}} for the defaults)";
            yield break;
        }
        // The comparison is case-sensitive: "android" is known, "Android" is refused.
        if (!TargetPlatform.IsKnown(platform))
            yield return $"{key}: '{platform}' is not a platform ({string.Join(", ", TargetPlatform.Names)})";
        // Absent versions pass, because null means "not set here" and ReleaseRule.With then keeps
        // the value underneath.
        foreach (var (field, value) in new[]
                 {
                     ("resVersion", release.ResVersion), ("baseVersion", release.BaseVersion),
                     ("forceUpdateVersion", release.ForceUpdateVersion),
                 })
            if (value is not null && !ReleaseVersion.TryParse(value, out _))
                yield return $"{key}.{field} '{value}' is not a version (decimal numbers separated by '.')";
        // Null falls back to another address, but With would take an empty text as a set value and
        // replace the inherited one.
        if (release.ResUrl is "")
            yield return $"{key}.resUrl is empty";
        // The key grows with each level, for example platforms.ios.advance.resVersion.
        if (release.Advance is not null)
            foreach (var problem in ReleaseProblems(release.Advance, key + ".advance", platform))
                yield return problem;
    }

    /// <summary>
    /// Gives the first failing test's message, or null if the rule is usable. The null test must
    /// come first, since the others read its fields. A url such as "login" is refused, having
    /// neither a scheme nor a leading slash. Without pf and gv, RedirectRule.Matches is true for
    /// every request.
    /// </summary>
    private static string? RedirectProblem(RedirectRule? redirect, string key) =>
        redirect is null ? $"{key} is null"
        : string.IsNullOrWhiteSpace(redirect.Url) ? $"{key}.url is missing"
        : !redirect.Url.StartsWith('/') && !Uri.TryCreate(redirect.Url, UriKind.Absolute, out _)
            ? $"{key}.url '{redirect.Url}' is neither an absolute address nor a path starting with '/'"
        : redirect.Pf is null && redirect.Gv is null
            ? $"{key} matches every request (give pf, gv or both), which would redirect forever"
        : null;

    private static IEnumerable<string> FaultProblems(List<FaultRule> faults)
    {
        // Each rule checks itself and gets its zero-based key, such as faults[0], to name in its
        // message; a null entry has to be caught before that call.
        for (var i = 0; i < faults.Count; i++)
            if ((faults[i] is null ? $"faults[{i}] is null" : faults[i].Problem($"faults[{i}]")) is { } problem)
                yield return problem;
    }
}
