using System.Text;
using Checkpoint.Game;
using Checkpoint.Host;
using Checkpoint.Tests.Interface;

namespace Checkpoint.Tests.Gameplay;

/// <summary>
/// Every guidance marker and every tag of the inspection at each step of the two levels whose marker rules are
/// special, played through the input path. A row: the markers shown (B barrier, D dog, C car, S scanner, L left
/// door, K back, R the back-right door's own), the one drawn bright as the next step's after the bar, then the
/// tags of the seated driver, the dog, the barrier control and the four doors. Markers stay as the steps show
/// and hide them; the guidance only draws the shown ones bright or faint.
/// </summary>
public class MarkerTableTests
{
    // To where the driver is dealt with: the far door on the levels that park the driver there.
    private const string ToTheDriver = """
        if GameManager.LeftDoorLevel == true
        teleport GameManager.NearLeftDoorParticle
        end
        if GameManager.LeftDoorLevel == false
        teleport GameManager.NearCarParticle
        end

        """;

    // The steps of one car, each a few scenario lines.
    private static readonly (string Step, string Lines)[] s_steps =
    {
        ("arrives", ""),
        ("barrier", "include _barrier.scn"),
        ("document", ToTheDriver + "include _document.scn"),
        ("dog", """
            include _dog.scn
            if CarProperties.DogInspection == true
            include _dog_finds.scn
            end
            if CarProperties.DogInspection == false
            include _dog_clear.scn
            end
            """),
        ("scanner", ToTheDriver + "include _scan_in.scn"),
        ("driver back", "include _scan_back.scn"),
        ("searched", "include _search.scn"),
    };

    public static TheoryData<int, string[]> Levels() => new()
    {
        // Level 1: both cars at the left door; the first's dog finds something, the second's nothing; the second has a boot.
        { 1, new[]
        {
            "car 0 arrives     | B|B | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 0 barrier     | L|L | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 0 document    | DL|D | Untagged Dog Open Untagged Untagged Untagged Untagged",
            "car 0 dog         | L|L | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 0 scanner     | CL|- | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 0 driver back | CL|C | Untagged Untagged Open DriverDoor Untagged Untagged Untagged",
            "car 0 searched    | L|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
            "car 0 verdict     | L|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 arrives     | BL|B | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 barrier     | L|L | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 document    | DL|D | Untagged Dog Open Untagged Untagged Untagged Untagged",
            "car 1 dog         | L|L | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 scanner     | CL|- | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 driver back | CL|C | Untagged Untagged Open DriverDoor Untagged Untagged Untagged",
            "car 1 searched    | LK|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 verdict     | L|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
        } },
        // Level 4: the first car follows the left-door rules and its far-door marker stays for the whole level;
        // the second ends a clean round without a marker.
        { 4, new[]
        {
            "car 0 arrives     | B|B | Document Untagged Open Untagged Untagged BackLeft Untagged",
            "car 0 barrier     | L|L | Document Untagged Open Untagged Untagged BackLeft Untagged",
            "car 0 document    | DL|D | Untagged Dog Open Untagged Untagged BackLeft Untagged",
            "car 0 dog         | L|L | Scan Untagged Open Untagged Untagged BackLeft Untagged",
            "car 0 scanner     | CL|- | Scan Untagged Open Untagged Untagged BackLeft Untagged",
            "car 0 driver back | CL|C | Untagged Untagged Open DriverDoor Untagged BackLeft Untagged",
            "car 0 searched    | LK|- | Untagged Untagged Open Untagged Untagged Untagged BackRight",
            "car 0 verdict     | LK|- | Untagged Untagged Open Untagged Untagged Untagged BackRight",
            "car 1 arrives     | BL|B | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 barrier     | CL|C | Document Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 document    | DL|D | Untagged Dog Open Untagged Untagged Untagged Untagged",
            "car 1 dog         | L|- | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 scanner     | CL|- | Scan Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 driver back | CL|C | Untagged Untagged Open DriverDoor Untagged Untagged Untagged",
            "car 1 searched    | LK|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
            "car 1 verdict     | L|- | Untagged Untagged Open Untagged Untagged Untagged Untagged",
        } },
    };

    [Theory, MemberData(nameof(Levels))]
    public void Markers_and_tags_at_every_step(int level, string[] expected)
    {
        var run = new LevelScript();
        run.Do($"""
            pref set CurrentLevel {level}
            pref set CompletedLevelForMode_1 {level}
            scene GamePlay
            include _register.scn
            """);
        var seen = new List<string>();
        for (int car = 0; car < 2; car++)
        {
            foreach (var (step, lines) in s_steps)
            {
                if (lines.Length > 0) run.Do(lines);
                run.Do("frames 1");
                seen.Add(Row($"car {car} {step}"));
            }
            // Even cars accepted, odd ones rejected; then the next car's set-up.
            run.Do(car % 2 == 0 ? "press button:UiManager.AcceptCar" : "press button:UiManager.RejectCar");
            run.Do("frames 1");
            seen.Add(Row($"car {car} verdict"));
            if (car == 0) run.Do("run 3.1");
        }
        Assert.Equal(string.Join('\n', expected.Select(Normal)), string.Join('\n', seen.Select(Normal)));
    }

    private static string Normal(string row) => string.Join(' ', row.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static string Row(string name)
    {
        var gm = GameManager.Instance!;
        var lm = LevelManager.Instance!;
        var record = CarProperties.Instance!;
        var markers = new (char Letter, SceneObject? Marker)[]
        {
            ('B', gm.BarrierParticle), ('D', gm.NearDogParticle), ('C', gm.NearCarParticle), ('S', gm.NearScanParticle),
            ('L', gm.NearLeftDoorParticle), ('K', gm.NearBackParticle), ('R', gm.NearBackRightParticle),
        };
        var shown = new StringBuilder();
        char bright = '-';
        var emphasis = gm.Host.FindAll<MarkerEmphasis>().Single();
        foreach (var (letter, marker) in markers)
        {
            if (marker == null || !marker.ActiveInHierarchy) continue;
            shown.Append(letter);
            if (emphasis.Bright == marker) bright = letter;
        }
        string tags = string.Join(' ', lm.InCarDriver.Tag, gm.Dog.Tag, lm.Open.Tag, record.DriverDoor.Tag, record.OtherDoor.Tag, record.BackDoor.Tag, record.BackDoor2.Tag);
        return $"{name} | {shown}|{bright} | {tags}";
    }
}
