using System.Security.Cryptography;
using Tools;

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
    private const int MaxKeyFileBytes = 64 * 1024;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Readable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public byte[] SecretKey { get; } = secretKey;
    public ECDsa SignKey { get; } = signKey;
    public string PublicKeyPem => SignKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Writes a new key pair and secret key into <paramref name="directory"/>; existing keys are
    /// never replaced. Each file is written in full under a temporary name and then renamed, the
    /// private signing key last, so a stopped keygen never leaves a short key behind. When a file
    /// cannot be written (a full disk), the ones written before it are removed again: as keys are
    /// never replaced, a part of a set would refuse every later keygen.
    /// </summary>
    public static void Generate(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var name in new[] { SecretKeyFile, SignKeyFile, PublicKeyFile })
        {
            if (File.Exists(Path.Combine(directory, name))) throw new BuildException(Path.Combine(directory, name), "exists already; keys are never overwritten");
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var written = new List<string>();
        try
        {
            foreach (var (name, text, mode) in new[]
            {
                (PublicKeyFile, key.ExportSubjectPublicKeyInfoPem(), Readable),
                (SecretKeyFile, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), OwnerOnly),
                (SignKeyFile, key.ExportPkcs8PrivateKeyPem(), OwnerOnly),
            })
            {
                WriteNew(Path.Combine(directory, name), text + "\n", mode);
                written.Add(Path.Combine(directory, name));
            }
        }
        catch
        {
            foreach (var file in written) File.Delete(file);
            throw;
        }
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
        string? problem = sign.KeySize != 256 ? $"is a {sign.KeySize}-bit key; version lists are signed with P-256"
            : !HasPrivateKey(sign) ? "holds a public key only; signing needs the private key (sign.pem from nv-pack keygen)"
            : null;
        if (problem is null) return new SigningKeys(secret, sign);
        sign.Dispose();
        throw new BuildException(signKeyFile, problem);
    }

    private static bool HasPrivateKey(ECDsa key)
    {
        try
        {
            _ = key.ExportParameters(includePrivateParameters: true);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static string Read(string path)
    {
        if (!File.Exists(path)) throw new BuildException(path, "missing (nv-pack keygen --out DIR writes the keys)");
        if (UnixFiles.KindOf(path) != FileKind.Regular || new FileInfo(path).Length > MaxKeyFileBytes)
            throw new BuildException(path, $"is not a key file (a key file is a plain text file of at most {MaxKeyFileBytes / 1024} KiB)");
        return File.ReadAllText(path);
    }

    private static void WriteNew(string path, string text, UnixFileMode mode)
    {
        string partial = $"{path}.{Guid.NewGuid():N}.partial";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using (var stream = new FileStream(partial, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(partial, path, overwrite: false);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    public void Dispose() => SignKey.Dispose();
}
