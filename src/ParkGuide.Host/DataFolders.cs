namespace ParkGuide.Host;

/// <summary>
/// Where one park's files live on this machine: preferences and sign-ups in the config folder,
/// downloaded pictures in the cache folder. "--data-dir" puts both under one folder; otherwise
/// the XDG folders are used, one sub-folder per park so several parks share a machine.
/// </summary>
public sealed record DataFolders(string ConfigFolder, string CacheFolder)
{
    public string PreferencesFile => System.IO.Path.Combine(ConfigFolder, "preferences.json");
    public string SignupDatabase => System.IO.Path.Combine(ConfigFolder, "signups.db");

    public static DataFolders Resolve(string? dataDir, string parkFolderName, Func<string, string?> environment)
    {
        if (dataDir != null)
        {
            var root = System.IO.Path.GetFullPath(dataDir);
            return new DataFolders(root, System.IO.Path.Combine(root, "cache"));
        }
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Absolute(environment("XDG_CONFIG_HOME")) ?? System.IO.Path.Combine(home, ".config");
        var cache = Absolute(environment("XDG_CACHE_HOME")) ?? System.IO.Path.Combine(home, ".cache");
        return new DataFolders(
            System.IO.Path.Combine(config, "parkguide", parkFolderName),
            System.IO.Path.Combine(cache, "parkguide", parkFolderName));
    }

    // XDG says relative values are to be ignored.
    private static string? Absolute(string? value) =>
        value is { Length: > 0 } && System.IO.Path.IsPathRooted(value) ? value : null;

    public void Create()
    {
        Directory.CreateDirectory(ConfigFolder);
        Directory.CreateDirectory(CacheFolder);
    }
}
