using System.Reflection;

namespace TestSupport;

/// <summary>Where the repository's own files are, as recorded when the tests were built (the binaries may live elsewhere).</summary>
internal static class RepositoryPaths
{
    public static string Root { get; } = typeof(RepositoryPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>The sample game's sources.</summary>
    public static string SampleGame => Path.Combine(Root, "game");
}
