using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The bundles a runtime holds, so that they can all be unloaded together.</summary>
internal static class LoadedBundles
{
    private static readonly ConditionalWeakTable<Runtime, List<AssetBundle>> s_byRuntime = new();

    public static List<AssetBundle> Of(Runtime runtime) => s_byRuntime.GetOrCreateValue(runtime);
}
