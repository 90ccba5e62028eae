using Engine;

namespace NV;

/// <summary>The platform folder of resource trees on this system.</summary>
internal static class ResourcePlatform
{
    public const string TargetName = ApplicationInfo.DesktopPlatformFolder;
}
