namespace Checkpoint.Host;

/// <summary>Where the game keeps its files: a folder given on the command line, else the user's data folder.</summary>
public static class DataDirectory
{
    public const string StoreFileName = "progress.json";
    private const string AppFolder = "checkpoint";

    /// <summary>
    /// The override when given, else $XDG_DATA_HOME/checkpoint, else ~/.local/share/checkpoint; the folder
    /// is created. Throws <see cref="IOException"/> naming the folder when it cannot be created.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading the environment through <paramref name="getEnv"/>.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = Path.GetFullPath(overrideDir);
        }
        else
        {
            // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory convention says.
            var xdg = getEnv("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                dir = Path.Combine(xdg, AppFolder);
            }
            else
            {
                var home = getEnv("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home))
                    throw new IOException("No data folder: neither XDG_DATA_HOME nor HOME is set; give the data folder explicitly");
                dir = Path.Combine(home, ".local", "share", AppFolder);
            }
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder \"{dir}\" cannot be created: {e.Message}", e);
        }
        return dir;
    }
}
