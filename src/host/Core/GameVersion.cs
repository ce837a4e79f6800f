using System.Reflection;

namespace Checkpoint.Host;

/// <summary>
/// The game's version, set once in the build (the Version property of Directory.Build.props). Everything that
/// shows or stores a version reads it here.
/// </summary>
public static class GameVersion
{
    public static string Number { get; } = Read();

    private static string Read()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text)) return "0.0.0";
        // Build metadata after a plus (a commit, say) is not part of the version players see.
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
