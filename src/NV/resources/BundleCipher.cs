namespace NV;

/// <summary>
/// The cipher of secured bundles: the first 32 bytes are XOR-ed with the 32-byte secret key, so the
/// same call enciphers and deciphers. The client and the bundle builder share it.
/// </summary>
public static class BundleCipher
{
    public const int KeyLength = 32;

    /// <summary>Transforms <paramref name="data"/> in place and returns it; an empty key leaves it unchanged.</summary>
    public static byte[] Apply(byte[] data, byte[] key)
    {
        for (int i = 0; i < key.Length && i < KeyLength && i < data.Length; i++) data[i] ^= key[i];
        return data;
    }
}
