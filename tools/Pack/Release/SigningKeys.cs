using System.Security.Cryptography;

namespace Pack;

/// <summary>
/// The two build secrets: the 32-byte key that secured bundles are ciphered with and the P-256
/// key that version lists are signed with. Files are written readable by their owner only.
/// </summary>
internal sealed class SigningKeys(byte[] secretKey, ECDsa signKey) : IDisposable
{
    public const string SecretKeyFile = "secret.key";
    public const string SignKeyFile = "sign.pem";
    public const string PublicKeyFile = "sign.pub.pem";

    public byte[] SecretKey { get; } = secretKey;
    public ECDsa SignKey { get; } = signKey;
    public string PublicKeyPem => SignKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>Writes a new key pair and secret key into <paramref name="directory"/>; existing keys are never replaced.</summary>
    public static void Generate(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var name in new[] { SecretKeyFile, SignKeyFile, PublicKeyFile })
        {
            if (File.Exists(Path.Combine(directory, name))) throw new BuildException(Path.Combine(directory, name), "exists already; keys are never overwritten");
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WritePrivate(Path.Combine(directory, SecretKeyFile), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n");
        WritePrivate(Path.Combine(directory, SignKeyFile), key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(Path.Combine(directory, PublicKeyFile), key.ExportSubjectPublicKeyInfoPem() + "\n");
    }

    public static SigningKeys Load(string secretKeyFile, string signKeyFile)
    {
        byte[] secret;
        try
        {
            secret = Convert.FromBase64String(Read(secretKeyFile).Trim());
        }
        catch (FormatException)
        {
            throw new BuildException(secretKeyFile, "is not base64 text");
        }
        if (secret.Length != 32) throw new BuildException(secretKeyFile, $"holds {secret.Length} bytes; a secret key is 32 bytes");
        var sign = ECDsa.Create();
        try
        {
            sign.ImportFromPem(Read(signKeyFile));
        }
        catch (Exception bad) when (bad is ArgumentException or CryptographicException)
        {
            sign.Dispose();
            throw new BuildException(signKeyFile, "is not an EC private key in PEM form: " + bad.Message);
        }
        if (sign.KeySize != 256)
        {
            sign.Dispose();
            throw new BuildException(signKeyFile, $"is a {sign.KeySize}-bit key; version lists are signed with P-256");
        }
        return new SigningKeys(secret, sign);
    }

    private static string Read(string path) =>
        File.Exists(path) ? File.ReadAllText(path) : throw new BuildException(path, "missing (nv-pack keygen --out DIR writes the keys)");

    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
    }

    public void Dispose() => SignKey.Dispose();
}
