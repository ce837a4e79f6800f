/*
 * Starts the built game as a separate process on a data folder in which one file is damaged, or
 * replaced by a pipe, link or folder. Cases supplies the rows, and the single theory sends each
 * through the same steps: plant the file, run a short script, then inspect the exit status, the
 * output and what is left on disk. The script carries the row's own expectations and ends by
 * storing a probe value, which shows that saving still works after the bad start. The process
 * itself is run by HeadlessProcessTests.RunCheckpoint.
 */
using System.Text;
using Checkpoint.Tests.Store;

namespace Checkpoint.Tests.Scenario;

/// <summary>
/// The real executable started on a data folder holding a damaged or planted file, as a player's machine
/// might: every start goes on (never a crash, never a hang), keeps what can be kept, moves the damage aside
/// and writes nothing through a link.
/// </summary>
public class DamagedFileStartTests
{
    /// <summary>One start: what is planted where, what the game must find, and whether the name is moved aside.</summary>
    public sealed record Case(string What, string File, string? Content, string? Kind, string Expect, bool MovedAside)
    {
        /// <summary>
        /// Gives a case its short name wherever it is shown as text, in place of the record's
        /// generated list of all its properties.
        /// </summary>
        public override string ToString() => What;
    }

    /// <summary>
    /// The sound store used by the cases that damage some other file. Its 3000 coins are what those
    /// cases look for to show that the progress survived.
    /// </summary>
    private static readonly string Good = "{\"TotalCoins\": 3000, \"CompletedLevelForMode_1\": 2, \"FakeConsent\": 1}";

    /// <summary>
    /// Content and Kind together decide how a file is planted. Content without a Kind is written as
    /// ordinary text, "latin1" writes it one byte per character, and a null Content hands the Kind
    /// to TempFolder.Plant, so one of the two must be set. Expect holds script lines, in which
    /// "DATA/" stands for the real data folder.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        // 'e' (0x65) with its top bit flipped is 0xE5, which starts a three-byte sequence that the next letters do not continue.
        new("a flipped bit in a key of the store", "progress.json", "{\"TotalCoins\": 3000, \"Curr\u00e5ntLevel\": 2}", "latin1",
            "expect pref TotalCoins == 3000", true),
        new("a lone surrogate key in the store", "progress.json", "{\"\\ud800\": 1, \"TotalCoins\": 3000}", null, "expect pref TotalCoins == 3000", true),
        new("one bad value in the store", "progress.json", "{\"TotalCoins\": 4000.5, \"CompletedLevelForMode_1\": 2, \"isGameFirstTime\": 1}", null,
            "expect haspref TotalCoins == false\nexpect pref CompletedLevelForMode_1 == 2\nexpect pref isGameFirstTime == 1", true),
        new("a stored level outside the levels", "progress.json", "{\"CurrentLevel\": 8, \"CompletedLevelForMode_1\": 1}", null,
            "scene GamePlay\nframes 3\nexpect GameManager.CurrentLevel == 1\nexpect LevelManager.CurrentCar.active == true", false),
        new("a pipe as the store", "progress.json", null, "fifo", "expect haspref TotalCoins == false", true),
        new("a link to /dev/zero as the store", "progress.json", null, "link to /dev/zero", "expect haspref TotalCoins == false", true),
        new("a huge store", "progress.json", null, "too large", "expect haspref TotalCoins == false", true),
        new("a pipe as the store's temporary file", "progress.json.tmp", null, "fifo", "expect pref TotalCoins == 3000", false),
        new("a link to a file outside as the store's temporary file", "progress.json.tmp", null, "link to a file outside", "expect pref TotalCoins == 3000", false),
        new("a folder as the lock file", "checkpoint.lock", null, "folder", "expect pref TotalCoins == 3000", true),
        new("a pipe as the lock file", "checkpoint.lock", null, "fifo", "expect pref TotalCoins == 3000", true),
        new("a lone surrogate key in the configuration", "checkpoint.json", "{\"\\ud800\": 1, \"adAppKey\": \"mine\"}", null, "until scene == MainMenu within 5", true),
        new("/dev/urandom as the configuration", "checkpoint.json", null, "link to /dev/urandom", "until scene == MainMenu within 5", true),
        new("a pipe as the configuration", "checkpoint.json", null, "fifo", "until scene == MainMenu within 5", true),
        new("a pipe as the configuration's temporary file", "checkpoint.json.tmp", null, "fifo", "until scene == MainMenu within 5", false),
        new("a link to a file outside as the configuration's temporary file", "checkpoint.json.tmp", null, "link to a file outside", "until scene == MainMenu within 5", false),
        new("the splash naming itself as the next scene", "checkpoint.json", "{\"splashNextScene\": \"Splash\"}", null,
            "until scene == MainMenu within 5\nexpect log \"Configuration file DATA/checkpoint.json: setting \\\"splashNextScene\\\" must not name the scene \\\"Splash\\\" itself, which would load itself again and again (found \\\"Splash\\\"); using the default \\\"MainMenu\\\"\"", false),
        new("the menu's loading panel naming the menu", "checkpoint.json", "{\"menuLoadingScene\": \"MainMenu\", \"levelLoadingScene\": \"Splash\"}", null,
            "until scene == MainMenu within 5\nexpect log \"Configuration file DATA/checkpoint.json: setting \\\"menuLoadingScene\\\" must name the level scene \\\"GamePlay\\\" (found \\\"MainMenu\\\"); using the default \\\"GamePlay\\\"\"\n"
            + "expect log \"Configuration file DATA/checkpoint.json: setting \\\"levelLoadingScene\\\" must name the level scene \\\"GamePlay\\\" (found \\\"Splash\\\"); using the default \\\"GamePlay\\\"\"", false),
    };

    /// <summary>
    /// Every row must pass all the checks below, so a new row needs only its planted file, its
    /// expected script lines and whether the file is moved aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_start_on_a_damaged_or_planted_file_goes_on_keeps_what_it_can_and_moves_the_damage_aside(Case c)
    {
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir.Path("data")).FullName;
        // Lies beside the data folder, not in it, so that a write through a planted link shows up
        // as a change here.
        var outside = Directory.CreateDirectory(dir.Path("outside")).FullName;
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        var target = Path.Combine(data, c.File);
        // A case about the store itself plants its own progress.json, so the sound one is written
        // only for the others.
        if (c.File != "progress.json") File.WriteAllText(Path.Combine(data, "progress.json"), Good);
        // Latin-1 turns U+00E5 into the single byte 0xE5, which is broken UTF-8 at that place.
        // WriteAllText would encode it as the valid pair C3 A5, and nothing would be damaged.
        if (c.Kind == "latin1") File.WriteAllBytes(target, Encoding.Latin1.GetBytes(c.Content!));
        else if (c.Content != null) File.WriteAllText(target, c.Content);
        else TempFolder.Plant(c.Kind!, target, victim);

        // The probe is set after the case's expectations, and the two frames let the game run on
        // before the script ends. A failed expectation shows in the exit status checked below.
        var script = c.Expect.Replace("DATA/", data + "/") + "\npref set StartProbe 1\nframes 2\n";
        var (code, stdout, stderr) = HeadlessProcessTests.RunCheckpoint(new[] { "--headless", "--data-dir", data, "--script", "-" }, script);

        Assert.True(code == 0, $"{c.What}: exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("Unhandled exception", stdout + stderr);
        // Lists entries of every kind, not just regular files, because the thing moved aside may
        // be a folder or a pipe. For the store the pattern is "progress.json.damaged-*".
        var aside = Directory.GetFileSystemEntries(data, c.File + ".damaged-*");
        Assert.True(aside.Length == (c.MovedAside ? 1 : 0), $"{c.What}: {aside.Length} files moved aside\n{stdout}");
        // The unchanged text shows that nothing was written through the link, and the folder
        // listing that nothing was created or removed beside the victim.
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(new[] { "victim.txt" }, Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        // The probe must have reached progress.json under its proper name, even where that name
        // held a pipe or a link at the start.
        Assert.Contains("\"StartProbe\": 1", File.ReadAllText(Path.Combine(data, "progress.json")));
        // LinkTarget is read as well as existence, so a link left under the temporary name fails
        // the test whatever it points to.
        Assert.False(File.Exists(Path.Combine(data, "progress.json.tmp")) || new FileInfo(Path.Combine(data, "progress.json.tmp")).LinkTarget != null);
        // Holds for each row, including those that plant no configuration: after a start there is
        // a checkpoint.json, and it is not a link.
        Assert.True(File.Exists(Path.Combine(data, "checkpoint.json")) && new FileInfo(Path.Combine(data, "checkpoint.json")).LinkTarget == null);
    }
}
