using Engine;
using LuaBinding;

namespace NV;

/// <summary>
/// Deciphers secured bundles and messages: the first 32 bytes are XOR-ed with the key. The key
/// is the build's secret from the player settings ("secretKey", base64 of 32 bytes), the same the
/// bundle builder used; scripts may replace it.
/// </summary>
public static class Encryption
{
    private static byte[]? s_secretKey;

    /// <summary>The key; empty (nothing deciphered) when the settings hold no valid one, which is logged once.</summary>
    public static byte[] SecretKey
    {
        get => s_secretKey ??= ReadKey(Runtime.Current.App.Settings);
        set => s_secretKey = value;
    }

    /// <summary>Forgets the key, so the next use reads the current settings again.</summary>
    public static void ResetKey() => s_secretKey = null;

    public static byte[] Decrypt(byte[] bytes) => BundleCipher.Apply(bytes, SecretKey);

    public static byte[] Encrypt(byte[] bytes) => Decrypt(bytes);

    /// <summary>Deciphers a message and runs it as a chunk; its first result when that is a table.</summary>
    public static ILuaTable? TransformMsgStr(byte[] data)
    {
        var results = RuntimeRef.LuaManager?.SimpleDoString(Decrypt(data), "chunk");
        return results is { Length: > 0 } && results[0] is ILuaTable table ? table : null;
    }

    private static byte[] ReadKey(PlayerSettings settings)
    {
        string problem;
        if (string.IsNullOrEmpty(settings.secretKey)) problem = "it has no \"secretKey\"";
        else
        {
            try
            {
                var key = Convert.FromBase64String(settings.secretKey);
                if (key.Length == BundleCipher.KeyLength) return key;
                problem = $"its \"secretKey\" is {key.Length} bytes, not {BundleCipher.KeyLength}";
            }
            catch (FormatException)
            {
                problem = "its \"secretKey\" is not base64";
            }
        }
        Log.Error($"[Encryption] {PlayerSettings.FileName} of {Runtime.Current.App.dataPath}: {problem}; secured bundles cannot be read");
        return [];
    }
}
