namespace Checkpoint.Game;

public enum ShiftKind { Timed, Perfection, Endurance }

public enum ShiftDifficulty { Relaxed, Standard, Hard }

/// <summary>What a shift is played with: the same set-up always gives the same cars.</summary>
public sealed record ShiftSetup(ShiftKind Kind, ShiftDifficulty Difficulty, int Seed, DateOnly Date)
{
    /// <summary>The store key of the best pay for this kind and difficulty, e.g. "ShiftBestTimedStandard".</summary>
    public string BestKey => ShiftReport.BestKey(Kind, Difficulty);
}

/// <summary>The document's eleven lines, in the order the panel shows and compares them (line 1 first).</summary>
public enum DocumentLine { CompanyName, Model, OwnerName, Weight, ModelYear, Colour, DriverName, DriverAge, Gender, Expiry, Cnic }

/// <summary>How a presented document departs from the record, from the plainest to the subtlest.</summary>
public enum DiscrepancyKind { WholeField, OneCharacter, SwappedLetters, YearOffByOne, Expired, AgeNotInRecord }

/// <summary>
/// One departure of the document from the record. For <see cref="DiscrepancyKind.Expired"/> both texts are the same
/// date, before the shift's: the record agrees, the document is simply out of date.
/// </summary>
public sealed record Discrepancy(DocumentLine Line, DiscrepancyKind Kind, string Registered, string Presented);

/// <summary>The openings a search can cover; the dog sits at one and contraband hides behind one.</summary>
public enum Opening { DriverDoor, PassengerDoor, BackLeft, BackRight, Boot }

/// <summary>Where on the body the scanner alarms.</summary>
public enum BodyPlace { Chest, Waist, LeftLeg, RightLeg, Back }

public enum Verdict { Accept, Reject }

public enum RuleKind { MaxWeight, MinDriverAge, MinModelYear, BannedBody, BannedColour, ExpiryMargin }

/// <summary>
/// A rule of the day (Hard): a limit (kilograms, years of age, a model year, days of validity) or a body style or
/// colour that is turned back. <see cref="Text"/> is what the rulebook shows.
/// </summary>
public sealed record RuleOfDay(RuleKind Kind, int Limit, string Value, string Text);

/// <summary>What a car is turned back for.</summary>
public enum FaultKind { Line, Expired, Dog, Scanner, Contraband, Rule }

/// <summary>
/// One reason to turn a car back. <see cref="Text"/> says it in the player's words ("The model year read 2016; the
/// record says 2015"); the other fields say where, for the citation and the report.
/// </summary>
public sealed record ShiftFault(FaultKind Kind, string Text, DocumentLine? Line = null, Opening? Opening = null,
    BodyPlace? Place = null, RuleOfDay? Rule = null);

/// <summary>
/// What the player established before deciding. Checks not done are not done: a skipped dog round has
/// <see cref="DogDone"/> false and <see cref="DogSat"/> false.
/// </summary>
public sealed record PlayerFindings(
    IReadOnlySet<DocumentLine> MarkedLines,
    bool DocumentChecked,
    bool DogDone,
    bool DogSat,
    bool ScanDone,
    bool ScannerAlarmed,
    IReadOnlySet<Opening> Opened,
    IReadOnlySet<Opening> PackagesSeized)
{
    /// <summary>Nothing checked, nothing found.</summary>
    public static readonly PlayerFindings None = new(new HashSet<DocumentLine>(), false, false, false, false, false,
        new HashSet<Opening>(), new HashSet<Opening>());
}

/// <summary>
/// One judged car. <see cref="Citation"/> is the slip of a wrong verdict ("Citation: ..."); on Relaxed a wrong verdict
/// gives <see cref="Hint"/> instead and costs nothing. <see cref="Why"/> is the car's true verdict explained.
/// </summary>
public sealed record CarOutcome(ShiftCar Car, Verdict Player, bool Right, int PayDelta, string? Citation, string? Hint, string Why);
