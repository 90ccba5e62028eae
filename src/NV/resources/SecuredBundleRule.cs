namespace NV;

/// <summary>Which bundles are stored enciphered; the client and the bundle builder share this rule.</summary>
public static class SecuredBundleRule
{
    /// <summary>
    /// A bundle is secured when its name holds "config_" or any of <paramref name="pieces"/>. An
    /// empty piece is held by every name, so an empty list entry secures every bundle.
    /// </summary>
    public static bool IsSecured(string bundleName, IEnumerable<string> pieces) =>
        IsConfigBundle(bundleName) || pieces.Any(p => bundleName.Contains(p, StringComparison.Ordinal));

    /// <summary>Configuration bundles are always secured, whatever the configuration says.</summary>
    public static bool IsConfigBundle(string bundleName) => bundleName.Contains("config_", StringComparison.Ordinal);
}
