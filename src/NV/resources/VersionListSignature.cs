using System.Security.Cryptography;

namespace NV;

/// <summary>
/// Signs and checks remote version lists: ECDSA P-256 with SHA-256 over the exact bytes of the
/// list, stored next to it as "&lt;list&gt;.sig" in the 64-byte r‖s form. The bundle builder signs;
/// the client checks with the public key of its player settings.
/// </summary>
public static class VersionListSignature
{
    public const string Extension = ".sig";

    public static byte[] Sign(byte[] list, ECDsa privateKey) =>
        privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>False for a wrong signature, a malformed one, or a public key that is not a P-256 PEM.</summary>
    public static bool Verify(byte[] list, byte[] signature, string publicKeyPem)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            return key.KeySize == 256 && key.VerifyData(list, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception bad) when (bad is ArgumentException or CryptographicException)
        {
            return false;
        }
    }
}
