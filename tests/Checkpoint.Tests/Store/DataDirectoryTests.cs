/*
 * Checks which folder DataDirectory.Resolve picks for the game's data, that it creates it, and how
 * it reports one it cannot create. The table of cases passes a lookup function in place of the
 * environment, while one test changes the real variables and puts them back. All paths lie in a
 * temporary folder that is removed after each test.
 */
using Checkpoint.Host;

namespace Checkpoint.Tests.Store;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters
/// because one test here changes variables of the whole process.
/// </summary>
[Collection("ProcessEnvironment")]
public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private string At(params string[] parts) => Path.Combine(new[] { _dir.Path }.Concat(parts).ToArray());

    /// <summary>
    /// The words "given" and "xdg" are turned into absolute paths by the test, as the temporary
    /// folder is not known here.
    /// </summary>
    public static TheoryData<string, string?, string?, string[]> Cases => new()
    {
        { "override wins", "given", "xdg", new[] { "given" } },
        { "XDG data home", null, "xdg", new[] { "xdg", "checkpoint" } },
        { "blank override", "  ", "xdg", new[] { "xdg", "checkpoint" } },
        { "no XDG", null, null, new[] { "home", ".local", "share", "checkpoint" } },
        { "empty XDG", null, "", new[] { "home", ".local", "share", "checkpoint" } },
        { "relative XDG is ignored", null, "relative/xdg", new[] { "home", ".local", "share", "checkpoint" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_folder_is_the_override_else_XDG_data_home_else_the_home_share_folder_and_is_created(
        string what, string? overrideDir, string? xdg, string[] expected)
    {
        _ = what;
        // Only a value that starts with "xdg" is placed under the temporary folder. Null, empty
        // and "relative/xdg" go through unchanged, as they are the cases in which Resolve must
        // fall back to HOME.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = At("home"),
            ["XDG_DATA_HOME"] = xdg == null || xdg == "" || !xdg.StartsWith("xdg") ? xdg : At(xdg),
        };
        var given = overrideDir == "given" ? At("given") : overrideDir;

        var dir = DataDirectory.Resolve(given, k => env.GetValueOrDefault(k));

        Assert.Equal(At(expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void The_real_environment_is_read_set_and_unset()
    {
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var savedHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", At("home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", At("xdg"));
            Assert.Equal(At("xdg", "checkpoint"), DataDirectory.Resolve(null));

            // Setting a variable to null removes it, so this is the unset case and not the empty
            // one.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(At("home", ".local", "share", "checkpoint"), DataDirectory.Resolve(null));
        }
        finally
        {
            // Restored even when an assertion fails, or later tests in the process would resolve
            // into a deleted folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_named_in_the_error()
    {
        // A plain file takes the place of the parent folder, so creating "sub" under it must fail
        // for any user.
        File.WriteAllText(At("file"), "");
        var ex = Assert.Throws<IOException>(() => DataDirectory.Resolve(At("file", "sub")));
        Assert.Contains(At("file", "sub"), ex.Message);
    }
}
