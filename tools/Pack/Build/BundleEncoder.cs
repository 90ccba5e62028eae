using Engine;
using NV;

namespace Pack;

/// <summary>
/// Writes a bundle's pack bytes, secures them when the client's rule selects the bundle's file
/// name, and names the file with its content hash.
/// </summary>
internal sealed class BundleEncoder(byte[] secretKey, IReadOnlyList<string> securityPieces)
{
    public BuiltBundle Encode(string bundle, IEnumerable<PackContent> contents)
    {
        byte[] plain = PackWriter.Write(contents);
        // The rule is asked with the name the client sees, which holds the hash of the stored
        // bytes; securing changes the hash, so settle on the choice that agrees with its own name.
        bool secured = SecuredBundleRule.IsSecured(bundle, securityPieces);
        for (int attempt = 0; attempt < 2; attempt++, secured = !secured)
        {
            var stored = secured ? BundleCipher.Apply((byte[])plain.Clone(), secretKey) : plain;
            string hash = NV.ContentHash.Of(stored);
            string fullName = WithHash(bundle, hash);
            if (SecuredBundleRule.IsSecured(fullName, securityPieces) == secured) return new BuiltBundle(bundle, fullName, hash, stored, secured);
        }
        throw new BuildException(bundle, "whether it is secured depends on its hash; change the SecurityAssetBundles pieces so that none consists only of hex digits");
    }

    /// <summary>The manifest bundle is never secured; it is named after the platform folder.</summary>
    public static BuiltBundle EncodeManifest(AssetBundleManifest manifest, string platform)
    {
        byte[] bytes = PackWriter.Write([new PackContent(AssetBundleManifest.AssetName, AssetBundleManifest.Kind, manifest.ToJson())]);
        string hash = NV.ContentHash.Of(bytes);
        string name = platform + PackFormat.Extension;
        return new BuiltBundle(name, WithHash(name, hash), hash, bytes, false);
    }

    /// <summary>Lower-case hex of the first 16 bytes of the SHA-256 of the stored file.</summary>

    private static string WithHash(string bundle, string hash) => bundle[..^PackFormat.Extension.Length] + "_" + hash + PackFormat.Extension;
}
