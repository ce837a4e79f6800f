/*
 * Checks that values kept in the session across scene loads survive the way through a recording.
 * Replays.Record sets them by script before the scene load that starts the recording, so they
 * reach the replay through the header alone. The session is read as a Carried record after
 * recording and again after the replay, and the two must be equal. A second test spoils one header
 * line and expects the replay to fail on it by number.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Recording;

/// <summary>What the game keeps across scene loads is written into a recording's header and read back by its replay.</summary>
public class CarriedRecordTests
{
    /// <summary>
    /// Columns are identity, level, held shift, quality and consent. The first row is the untouched
    /// state, where quality -1 stands for none recorded; the last has quotes and a backslash, which
    /// must survive quoting in the script.
    /// </summary>
    public static TheoryData<int, int, string, int, bool> Values => new()
    {
        { 0, 0, "", -1, false },
        { 7, 3, "Perfection Standard 715 2027-01-01", 2, true },
        { 12, 1, "Endless Easy 9 \"night\" \\ 2027-02-03", 0, false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Carried_values_round_trip_through_a_recording_that_starts_at_a_scene_load(int identity, int level, string held, int quality, bool consent)
    {
        string before = $"""
            set UiManager.CurrentIdentity {identity}
            set LevelSelectionManager.selectedLevel {level}
            set ShiftManager.HeldShift {ScriptWord.Of(held)}
            set PlayerPrefsHandler.recordedQuality {quality}
            set SimulatedConsentForm.Service.Obtained {(consent ? "true" : "false")}
            """;
        var recorded = Replays.Record("scene MainMenu\nframes 2\n", RecordingStart.NextSceneLoad, before: before + "\n");
        var sent = Carried.Of(GameSession.Of(recorded.Host));
        // The two snapshots are copied from the actual record, so this assertion checks the values
        // set above. A quality of -1 and an unset consent are expected as null.
        Assert.Equal(new Carried
        {
            RecordedQuality = quality < 0 ? null : quality, ConsentObtained = consent ? true : null,
            CurrentIdentity = identity, SelectedLevel = level, HeldShift = held,
            AdSnapshot = sent.AdSnapshot, ConsentSnapshot = sent.ConsentSnapshot,
        }, sent);

        var (code, output, host) = Replays.Run(recorded.Text);
        Assert.True(code == ScenarioRunner.ExitPassed, output);
        // Here the snapshots count as well, since the whole record from the replay is compared
        // with the recorded one.
        Assert.Equal(sent, Carried.Of(GameSession.Of(host)));
    }

    /// <summary>
    /// The cases cover an unknown name, a path that is not a carried value, text and a fraction for
    /// a whole number, and null where a value is required.
    /// </summary>
    [Theory]
    [InlineData("set UiManager.Mood 3", "UiManager.Mood is not a value kept across scene loads")]
    [InlineData("set GameManager.NearScanParticle.active true", "GameManager.NearScanParticle.active is not a value kept across scene loads")]
    [InlineData("set UiManager.CurrentIdentity three", "\"three\" is not a whole number for a Int32")]
    [InlineData("set PlayerPrefsHandler.recordedQuality 1.5", "\"1.5\" is not a whole number for a Int32")]
    [InlineData("set ShiftManager.HeldShift null", "ShiftManager.HeldShift needs a value, not null")]
    public void A_carried_line_the_game_cannot_read_fails_naming_the_line(string line, string message)
    {
        var recorded = Replays.Record("scene MainMenu\nframes 2\n", RecordingStart.NextSceneLoad);
        var lines = recorded.Text.Split('\n').ToList();
        // In place of a line the recorder wrote, so the recording stays whole.
        int at = lines.IndexOf("set ShiftManager.HeldShift \"\"");
        // The line exists because nothing was set before this recording, so the held shift is
        // empty. Were it missing, the index of -1 would throw here and fail the test.
        lines[at] = line;

        var (code, output, _) = Replays.Run(string.Join('\n', lines));
        Assert.Equal(ScenarioRunner.ExitFailed, code);
        // Script lines are numbered from 1, hence at + 1 in the expected text.
        var fails = output.Split('\n').Where(l => l.StartsWith("FAIL", StringComparison.Ordinal));
        // The first failure is that line's; its values unread, the state then differs from the recorded one.
        Assert.Equal($"FAIL line {at + 1}: {line}: {message}", fails.First());
    }
}
