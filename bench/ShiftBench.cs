using BenchmarkDotNet.Attributes;
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Bench;

/// <summary>What a shift's car costs to make and to judge (target: well under 1 ms, about a kilobyte).</summary>
[MemoryDiagnoser]
public class ShiftBench
{
    private ShiftGenerator _standard = null!, _hard = null!;
    private ShiftCar[] _cars = null!;
    private int _index;

    [GlobalSetup]
    public void Setup()
    {
        var content = ShiftContent.LoadBundled();
        var day = new DateOnly(2027, 1, 1);
        _standard = new ShiftGenerator(content, new ShiftSetup(ShiftKind.Timed, ShiftDifficulty.Standard, 12345, day), new GameRandom());
        _hard = new ShiftGenerator(content, new ShiftSetup(ShiftKind.Timed, ShiftDifficulty.Hard, 12345, day), new GameRandom());
        _cars = Enumerable.Range(0, 256).Select(_standard.Car).ToArray();
    }

    [Benchmark]
    public ShiftCar StandardCar() => _standard.Car(_index++ & 255);

    [Benchmark]
    public ShiftCar HardCar() => _hard.Car(_index++ & 255);

    /// <summary>The slip of a wrong verdict, on a car made beforehand.</summary>
    [Benchmark]
    public string Citation() => ShiftScore.Explain(_cars[_index++ & 255], PlayerFindings.None);

    [Benchmark]
    public ShiftContent ReadTables() => ShiftContent.Parse(ShiftContent.ReadBundled());
}
