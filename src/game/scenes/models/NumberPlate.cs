using Checkpoint.Host;

namespace Checkpoint.Game.Scenes.Models;

/// <summary>The registration a car's number plates show (the lettering's mesh is made from it at the load).</summary>
public sealed class NumberPlate : Component
{
    public string Registration = "";
}

/// <summary>
/// Registrations for the plates: a district's letters, a series letter and a number, e.g. "LEB-4821".
/// The same car always gets the same one; a shift that makes cars asks here for each new car's.
/// </summary>
public static class NumberPlates
{
    private static readonly string[] s_districts = { "LE", "KH", "IS", "RI", "FS", "MN", "PW", "QT", "HY", "SK", "GW", "BH" };

    public static string For(string carId)
    {
        // FNV-1a: stable across runs and machines, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in carId) { h ^= c; h *= 16777619; }
        string district = s_districts[h % (uint)s_districts.Length];
        char series = (char)('A' + (h / 12 % 26));
        int number = (int)(h / 312 % 9000) + 1000;
        return $"{district}{series}-{number}";
    }
}
