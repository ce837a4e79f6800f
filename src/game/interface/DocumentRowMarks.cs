using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The document check's own record of what it found: each compared row keeps a mark, green where the line
/// matches and red where it differs, while the badge under the rows shows only the last comparison, naming
/// its line. A row's mark lasts as long as its compare button stays spent, that is until the check ends and
/// the buttons are given back, so closing and reopening the panel in between keeps what was found.
/// </summary>
public sealed class DocumentRowMarks : Component
{
    /// <summary>The eleven compare buttons, line 1 first.</summary>
    public Button[] Compare = Array.Empty<Button>();
    public SceneObject[] MatchMarks = Array.Empty<SceneObject>();
    public SceneObject[] MismatchMarks = Array.Empty<SceneObject>();
    /// <summary>The words of the badges under the rows: they name the line just compared.</summary>
    public Label? MatchWord;
    public Label? MismatchWord;

    // "Last line" read as line 11 (the CNIC) to a player: the badge names the line it speaks of.
    private static readonly string[] s_matches =
    {
        "COMPANY MATCHES", "MODEL MATCHES", "OWNER MATCHES", "WEIGHT MATCHES", "MODEL YEAR MATCHES", "COLOUR MATCHES",
        "DRIVER MATCHES", "AGE MATCHES", "GENDER MATCHES", "EXPIRY MATCHES", "CNIC MATCHES",
    };
    private static readonly string[] s_differs =
    {
        "COMPANY DIFFERS", "MODEL DIFFERS", "OWNER DIFFERS", "WEIGHT DIFFERS", "MODEL YEAR DIFFERS", "COLOUR DIFFERS",
        "DRIVER DIFFERS", "AGE DIFFERS", "GENDER DIFFERS", "EXPIRY DIFFERS", "CNIC DIFFERS",
    };

    /// <summary>Bound to each compare button after the comparison: marks line <paramref name="line"/> (1 to 11).</summary>
    public void Mark(int line)
    {
        int i = line - 1;
        if (i < 0 || i >= MatchMarks.Length || i >= MismatchMarks.Length) return;
        var ui = UiManager.Instance;
        if (ui == null) return;
        bool same = ui.LineMatches(line);
        MatchMarks[i].SetActive(same);
        MismatchMarks[i].SetActive(!same);
        if (i < s_matches.Length)
        {
            if (MatchWord != null) MatchWord.Text = s_matches[i];
            if (MismatchWord != null) MismatchWord.Text = s_differs[i];
        }
    }

    /// <summary>Whether line <paramref name="line"/> shows a mark now: true for a match, false for a difference, null for none.</summary>
    public bool? MarkOf(int line)
    {
        int i = line - 1;
        if (i < 0 || i >= MatchMarks.Length) return null;
        if (MatchMarks[i].ActiveSelf) return true;
        if (MismatchMarks[i].ActiveSelf) return false;
        return null;
    }

    protected override void OnEnable() => ClearGivenBack();
    protected override void OnUpdate() => ClearGivenBack();

    // A button given back (the check is over, a new car) has no result any more.
    private void ClearGivenBack()
    {
        for (int i = 0; i < Compare.Length && i < MatchMarks.Length && i < MismatchMarks.Length; i++)
        {
            if (!Compare[i].Interactable)
                continue;
            if (MatchMarks[i].ActiveSelf) MatchMarks[i].SetActive(false);
            if (MismatchMarks[i].ActiveSelf) MismatchMarks[i].SetActive(false);
        }
    }
}
