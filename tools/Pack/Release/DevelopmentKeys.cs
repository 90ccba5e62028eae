namespace Pack;

/// <summary>
/// The per-user keys used when a build names none, kept outside the game folder so that repeated
/// builds on one machine agree. Release builds pass their own keys.
/// </summary>
internal static class DevelopmentKeys
{
    public static string DirectoryFor(GameProject project)
    {
        string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome)) configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(configHome, "nv-pack", "keys", FolderName(project.companyName), FolderName(project.productName));
    }

    /// <summary>A company or product name as one folder name: what could step out of the key folder or confuse a shell becomes "_".</summary>
    public static string FolderName(string name)
    {
        string safe = new(name.Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' ? c : '_').ToArray());
        safe = safe.Trim();
        return safe.Length == 0 || safe.All(c => c == '.') ? "_" : safe;
    }

    /// <summary>The keys of <paramref name="options"/>, or the development keys (made when missing; <paramref name="made"/> tells).</summary>
    public static SigningKeys Resolve(BuildOptions options, GameProject project, out string? made)
    {
        made = null;
        if (options.SecretKeyFile is not null && options.SignKeyFile is not null) return SigningKeys.Load(options.SecretKeyFile, options.SignKeyFile);
        string directory = DirectoryFor(project);
        if (!File.Exists(Path.Combine(directory, SigningKeys.SignKeyFile)))
        {
            SigningKeys.Generate(directory);
            made = directory;
        }
        return SigningKeys.Load(options.SecretKeyFile ?? Path.Combine(directory, SigningKeys.SecretKeyFile),
            options.SignKeyFile ?? Path.Combine(directory, SigningKeys.SignKeyFile));
    }
}
