/*
 * Builds the linux-x64 archive with tools/release in a temporary folder, unpacks it with tar and
 * runs the result in an environment put together by hand. One test goes through the stages in
 * order, and each needs what the one before left behind: the archive, the unpacked folder, the
 * restricted PATH, the screenshot, then the installed menu entry. Programs run through Repo.Run,
 * whose combined output becomes the failure message. The display comes from the shared
 * DisplayFixture, and files go under a TempDir.
 */
using System.Collections;
using Checkpoint.Host;
using Checkpoint.Tests.Desktop;
using Checkpoint.Tests.Scenario;

namespace Checkpoint.Tests.Tools;

/// <summary>
/// The player's archive as tools/release builds it, unpacked and started the way a player would on a machine
/// without .NET: no dotnet on the PATH, no .NET variables, an empty working folder.
/// </summary>
[Collection("Window")]
public sealed class ReleaseTests
{
    private readonly DisplayFixture _display;
    public ReleaseTests(DisplayFixture display) => _display = display;

    [Fact]
    public void The_linux_archive_unpacks_and_starts_without_dotnet_and_draws_the_game()
    {
        // Checked first because the build below may take up to 900 seconds and the screenshot
        // stage cannot work without a display.
        Assert.True(_display.Display != null, "window tests need a display: " + _display.Error);
        using var dir = new TempDir();
        var bash = Repo.Which("bash") ?? "/bin/bash";
        var build = Repo.Run(bash, new[] { Path.Combine(Repo.Root, "tools", "release"), "linux-x64", "--out", dir.Path("dist") }, timeoutSeconds: 900);
        Assert.True(build.ExitCode == 0, "tools/release failed:\n" + build.Output);

        // The one version number names the archive.
        var name = $"checkpoint-{GameVersion.Number}-linux-x64";
        var archive = Path.Combine(dir.Path("dist"), name + ".tar.gz");
        Assert.True(File.Exists(archive), $"no {name}.tar.gz; tools/release said:\n{build.Output}");
        var unpacked = Directory.CreateDirectory(dir.Path("player")).FullName;
        var untar = Repo.Run("tar", new[] { "-xzf", archive, "-C", unpacked });
        Assert.True(untar.ExitCode == 0, untar.Output);
        var game = Path.Combine(unpacked, name);

        foreach (var file in new[] { "checkpoint", "install-menu-entry", "checkpoint.desktop", "checkpoint.png", "README.txt", "lib/checkpoint", "lib/libcoreclr.so", "lib/libraylib.so" })
            Assert.True(File.Exists(Path.Combine(game, file)), $"{file} is not in the archive");
        // Self-contained: the runtime is listed as included, not looked for on the machine.
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(game, "lib", "checkpoint.runtimeconfig.json")));
        // Compared byte for byte, so an icon that was re-encoded on the way into the archive fails
        // too.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Root, "src", "desktop", "checkpoint.png")), File.ReadAllBytes(Path.Combine(game, "checkpoint.png")));
        // The newline belongs to the expected text: without it a README for 1.20 would pass when
        // the version is 1.2.
        Assert.StartsWith("Checkpoint " + GameVersion.Number + "\n", File.ReadAllText(Path.Combine(game, "README.txt")));
        var entry = File.ReadAllLines(Path.Combine(game, "checkpoint.desktop"));
        foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Checkpoint", "Exec=checkpoint", "Icon=checkpoint", "StartupWMClass=Checkpoint" })
            Assert.Contains(line, entry);

        // Only the tools the launcher, the menu script and the game's font lookup use are on the PATH.
        var bin = Directory.CreateDirectory(dir.Path("bin")).FullName;
        // A tool this machine lacks is left out without failing here; the stages below then run
        // without it.
        foreach (var tool in new[] { "dirname", "readlink", "mkdir", "mv", "rm", "fc-match" })
            if (Repo.Which(tool) is { } real) File.CreateSymbolicLink(Path.Combine(bin, tool), real);
        var env = new Dictionary<string, string?> { ["PATH"] = bin, ["HOME"] = Directory.CreateDirectory(dir.Path("home")).FullName, ["DISPLAY"] = _display.Display };
        // The test process itself runs under dotnet, and a child inherits its variables. A null
        // value makes Repo.Run remove the variable, where merely leaving it out of env would let
        // it through.
        foreach (DictionaryEntry v in Environment.GetEnvironmentVariables())
            if (v.Key is string key && (key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))) env[key] = null;
        var empty = Directory.CreateDirectory(dir.Path("empty")).FullName;
        var launcher = Path.Combine(game, "checkpoint");

        // Output holds standard error as well, so a stray warning from the launcher breaks this
        // exact match.
        var version = Repo.Run(launcher, new[] { "--version" }, env, empty);
        Assert.Equal("checkpoint " + GameVersion.Number, version.Output.Trim());

        var shot = dir.Path("shot.png");
        var run = Repo.Run(launcher, new[] { "--screenshot", shot, "--after", "1.5", "--data-dir", dir.Path("data") }, env, empty, timeoutSeconds: 120);
        // The launcher's exit code alone is not enough: the file must exist before it can be
        // loaded.
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"the unpacked game did not save a screenshot (exit {run.ExitCode}):\n{run.Output}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A window that opened but drew nothing would still save a file of the right size, so the
        // content is checked as well.
        Assert.True(png.DominantShare() < 0.9, "the picture is one colour");
        Assert.True(png.Find((r, g, b) => r > 200 && g > 200 && b > 200).Count > 1000, "the picture has no light panel or text");

        // The menu entry points at this folder; --remove takes it out.
        env["XDG_DATA_HOME"] = dir.Path("xdg");
        // XDG_DATA_HOME joins env only now, after the game has run, and sends the entry into the
        // temporary folder instead of the user's own menu.
        var menuScript = Path.Combine(game, "install-menu-entry");
        var add = Repo.Run(menuScript, Array.Empty<string>(), env, empty);
        Assert.True(add.ExitCode == 0, add.Output);
        var installed = File.ReadAllLines(dir.Path("xdg/applications/checkpoint.desktop"));
        // The expected path is resolved through symbolic links, so the comparison also holds where
        // the temporary folder is reached through one. This call passes no env and uses the normal
        // PATH.
        var folder = Repo.Run("readlink", new[] { "-f", game }).Output.Trim();
        Assert.Contains($"Exec=\"{folder}/checkpoint\"", installed);
        Assert.Contains($"Icon={folder}/checkpoint.png", installed);
        Assert.Contains("Name=Checkpoint", installed);
        var remove = Repo.Run(menuScript, new[] { "--remove" }, env, empty);
        Assert.True(remove.ExitCode == 0, remove.Output);
        Assert.False(File.Exists(dir.Path("xdg/applications/checkpoint.desktop")));
    }
}
