using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>One car's verdict as the win panel lists it: the car, the call, and the checks its record fails.</summary>
public readonly record struct CarVerdict(string Car, bool Accepted, bool Document, bool Dog, bool Scan, bool Search)
{
    public static CarVerdict Of(CarProperties record, bool accepted)
    {
        var r = record.realDetails;
        string car = string.Join(' ', new[] { r.Colour, r.CompanyName, r.Model }.Where(s => !string.IsNullOrEmpty(s)));
        return new CarVerdict(car, accepted, record.IdentityCheck, record.DogInspection, record.BodyScanner, record.CarSearch);
    }

    public bool Failed(int check) => check switch { 0 => Document, 1 => Dog, 2 => Scan, _ => Search };
}

/// <summary>
/// The win panel's tally of the shift: one row per car of the level, in order, with its colour and model,
/// Accepted or Rejected, and each check its record fails as an icon and a word (or that it passed them all).
/// Filled when the panel shows.
/// </summary>
public sealed class WinTally : Component
{
    public static readonly string[] CheckWords = { "Document", "Dog", "Scan", "Search" };
    public static readonly string[] CheckIcons = { "alert", "paw", "gear", "search" };
    /// <summary>Widths of the check marks, room for each word; the first starts at <see cref="ChipLeft"/>, the next after a gap.</summary>
    public static readonly float[] ChipWidths = { 162f, 92f, 100f, 126f };
    public const float ChipLeft = 94f, ChipGap = 4f;

    public sealed class Row
    {
        public SceneObject Root = null!;
        public Label Car = null!;
        public SceneObject Accepted = null!, Rejected = null!, AllPassed = null!, FailedLabel = null!;
        /// <summary>One mark per check, in the order of <see cref="CheckWords"/>.</summary>
        public SceneObject[] Failed = Array.Empty<SceneObject>();
    }

    public Row[] Rows = Array.Empty<Row>();

    protected override void OnEnable() => Fill();

    /// <summary>Shows the verdicts given so far in this level.</summary>
    public void Fill()
    {
        var verdicts = UiManager.Instance?.Verdicts;
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            bool shown = verdicts != null && i < verdicts.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            var v = verdicts![i];
            row.Car.Text = v.Car;
            row.Accepted.SetActive(v.Accepted);
            row.Rejected.SetActive(!v.Accepted);
            int n = 0;
            float x = ChipLeft;
            for (int c = 0; c < row.Failed.Length; c++)
            {
                bool failed = v.Failed(c);
                row.Failed[c].SetActive(failed);
                if (!failed) continue;
                var rect = row.Failed[c].GetComponent<UiRect>();
                if (rect != null) rect.Offset = new Vector2(x, rect.Offset.Y);
                x += ChipWidths[c] + ChipGap;
                n++;
            }
            row.FailedLabel.SetActive(n > 0);
            row.AllPassed.SetActive(n == 0);
        }
    }
}
