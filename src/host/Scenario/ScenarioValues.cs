/*
 * Gives scenario values one set of rules for printing, comparing and converting. Compare replaces
 * destroyed objects with null, then either pairs two found values by type or passes a script word
 * to CompareLiteral; the answers come mainly from Numbers, which applies the tolerance, and
 * Equality, which refuses ordering when no order is known. ConvertFor goes the other way, from a
 * written word to a value of a given type. Numbers are read and written in the invariant culture,
 * so the machine's locale does not change results. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Checkpoint.Host;

/// <summary>How scenario values are written, compared and converted.</summary>
public static class ScenarioValues
{
    /// <summary>Numbers closer than this are equal.</summary>
    public const double Tolerance = 1e-4;

    /// <summary>The value as <c>print</c> writes it.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        IFormattable n when IsNumber(value) => n.ToString(null, CultureInfo.InvariantCulture),
        Vector3 v => $"{Format(v.X)},{Format(v.Y)},{Format(v.Z)}",
        Vector2 v => $"{Format(v.X)},{Format(v.Y)}",
        SceneObject { IsDestroyed: true } => "null (destroyed)",
        SceneObject o => o.Path,
        Component { IsDestroyed: true } => "null (destroyed)",
        Component c => c.Object == null ? c.GetType().Name : $"{c.GetType().Name} on {c.Object.Path}",
        Material m => m.Name,
        IList list => "[" + string.Join(", ", list.Cast<object?>().Take(50).Select(Format)) + (list.Count > 50 ? ", ..." : "") + "]",
        _ => value.ToString() ?? "",
    };

    /// <summary>As <see cref="Format"/>, with texts in quotes so a FAIL line shows where they end.</summary>
    public static string Describe(object? value) => value is string s ? "\"" + s + "\"" : Format(value);

    public static string TypeName(object? value) => value?.GetType().Name ?? "null";

    /// <summary>
    /// Enums do not match although they are stored as integers, since the test looks at the value's
    /// own type. In Format it also keeps other IFormattable types, such as vectors, off the number
    /// arm.
    /// </summary>
    private static bool IsNumber(object? v) => v is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    /// <summary>
    /// Widening to double lets an int be compared with a float. A float 0.1 becomes about
    /// 0.1000000015, a difference Tolerance absorbs; integers beyond 2^53 may be rounded.
    /// </summary>
    public static bool TryNumber(object? v, out double d)
    {
        switch (v)
        {
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                d = Convert.ToDouble(v, CultureInfo.InvariantCulture);
                return true;
            default:
                d = 0;
                return false;
        }
    }

    /// <summary>
    /// Group separators are not accepted, so 1,5 fails instead of reading as 15. NaN and infinity
    /// can parse but are refused by IsFinite, so d counts only when the result is true.
    /// </summary>
    public static bool TryParseNumber(string s, out double d)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    /// <summary>Destroyed objects and components count as null.</summary>
    private static object? Live(object? v) => v is SceneObject { IsDestroyed: true } || v is Component { IsDestroyed: true } ? null : v;

    /// <summary>
    /// Compares a found value with a literal word or another address's value. Throws a
    /// <see cref="ScenarioFailure"/> when the two cannot be compared with that operator.
    /// </summary>
    public static bool Compare(object? left, string op, object? right, bool rightIsLiteral)
    {
        // Has to come before the null tests, because a destroyed object is still a non-null
        // reference.
        left = Live(left);
        if (rightIsLiteral) return CompareLiteral(left, op, (ScriptWord)right!);
        right = Live(right);
        if (left == null || right == null) return Equality(op, left == null && right == null);
        if (TryNumber(left, out double a) && TryNumber(right, out double b)) return Numbers(a, op, b);
        // Members of one enum type are ordered by their numeric value. Members of different types
        // are unequal, and with a null order an operator such as < throws.
        if (left is Enum le && right is Enum re) return Equality(op, le.Equals(re), le.GetType() == re.GetType() ? Convert.ToInt64(le).CompareTo(Convert.ToInt64(re)) : null);
        if (left is Enum e1 && right is string s1) return Equality(op, e1.ToString() == s1);
        if (left is string s2 && right is Enum e2) return Equality(op, e2.ToString() == s2);
        // Texts are ordered by character code, so "10" < "9" is true and "Z" comes before "a".
        if (left is string ls && right is string rs) return Equality(op, ls == rs, string.CompareOrdinal(ls, rs));
        if (left is bool lb && right is bool rb) return Equality(op, lb == rb);
        if (left is Vector3 lv && right is Vector3 rv) return Equality(op, Near(lv, rv));
        // For objects and components, equal means the same instance. A mixed pair such as a number
        // and a text also lands here: == gives false and < throws.
        if (!left.GetType().IsValueType || !right.GetType().IsValueType) return Equality(op, ReferenceEquals(left, right));
        return Equality(op, left.Equals(right));
    }

    private static bool CompareLiteral(object? left, string op, ScriptWord word)
    {
        string text = word.Text;
        // A quoted "null" skips this and is compared as ordinary text.
        if (!word.Quoted && text == "null") return Equality(op, left == null);
        if (left == null)
        {
            if (op is "==" or "!=") return op == "!=";
            throw new ScenarioFailure($"null cannot be compared with {op}");
        }
        if (TryNumber(left, out double a))
        {
            if (!TryParseNumber(text, out double b)) throw new ScenarioFailure($"a number ({Format(left)}) cannot be compared with the text {Describe(text)}");
            return Numbers(a, op, b);
        }
        switch (left)
        {
            case bool lb:
                if (text is not ("true" or "false")) throw new ScenarioFailure($"a bool ({Format(left)}) cannot be compared with {Describe(text)}; write true or false");
                return Equality(op, lb == (text == "true"));
            case string ls:
                return Equality(op, ls == text, string.CompareOrdinal(ls, text));
            case Enum le:
            {
                int? order = null;
                // Equality goes by name, but ordering needs the word's numeric value.
                // Enum.TryParse also accepts digits, so TryParseNumber filters those out and order
                // stays null. With Low = 0 and High = 2, Low < High compares 0 with 2, gets a
                // negative order and is true.
                if (Enum.TryParse(le.GetType(), text, false, out var member) && member != null && !TryParseNumber(text, out _))
                    order = Convert.ToInt64(le).CompareTo(Convert.ToInt64(member));
                return Equality(op, le.ToString() == text, order);
            }
            case Vector3 lv:
                if (!TryParseVector(text, out var rv)) throw new ScenarioFailure($"a position ({Format(left)}) compares with x,y,z, not {Describe(text)}");
                return Equality(op, Near(lv, rv));
            case SceneObject or Component or Material:
                throw new ScenarioFailure($"{Format(left)} is an object; compare it with @ADDRESS or null");
            default:
                // A type without its own case must match its printed form exactly: a Vector2 of 1
                // and 2 equals 1,2, with no tolerance.
                return Equality(op, Format(left) == text);
        }
    }

    /// <summary>
    /// The tolerance applies to each axis, not to the distance between the points.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b)
        => Math.Abs(a.X - b.X) <= Tolerance && Math.Abs(a.Y - b.Y) <= Tolerance && Math.Abs(a.Z - b.Z) <= Tolerance;

    /// <summary>
    /// The tolerance shifts the ordering as well, so that &lt;, == and &gt; do not overlap. For
    /// 1.00005 against 1, == and &lt;= hold and &gt; does not; for 1.001, &gt; holds.
    /// </summary>
    private static bool Numbers(double a, string op, double b) => op switch
    {
        "==" => Math.Abs(a - b) <= Tolerance,
        "!=" => Math.Abs(a - b) > Tolerance,
        "<" => a < b - Tolerance,
        "<=" => a <= b + Tolerance,
        ">" => a > b + Tolerance,
        ">=" => a >= b - Tolerance,
        _ => throw new ScenarioFailure($"unknown comparison {op}"),
    };

    /// <summary>== and != from equality; ordering only where <paramref name="order"/> is known.</summary>
    private static bool Equality(string op, bool equal, int? order = null) => op switch
    {
        "==" => equal,
        "!=" => !equal,
        "<" when order != null => order < 0,
        "<=" when order != null => order <= 0,
        ">" when order != null => order > 0,
        ">=" when order != null => order >= 0,
        _ => throw new ScenarioFailure($"these values have no order; use == or !=, not {op}"),
    };

    public static bool TryParseVector(string text, out Vector3 v)
    {
        v = default;
        // Needs exactly three numbers, with blanks around them allowed: 1,2.5,-3 gives X 1, Y 2.5
        // and Z -3.
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        if (!TryParseNumber(parts[0].Trim(), out double x) || !TryParseNumber(parts[1].Trim(), out double y) || !TryParseNumber(parts[2].Trim(), out double z)) return false;
        v = new Vector3((float)x, (float)y, (float)z);
        return true;
    }

    /// <summary>Turns a written value into <paramref name="type"/> for <c>set</c>.</summary>
    public static object? ConvertFor(Type type, ScriptWord word)
    {
        string text = word.Text;
        // Unwrapping comes first because the tests below match exact types: int? given 5 carries
        // on as int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (!word.Quoted && text == "null") return null;
            type = underlying;
        }
        if (type == typeof(string)) return !word.Quoted && text == "null" ? null : text;
        if (type == typeof(bool))
        {
            if (text is "true" or "false") return text == "true";
            throw new ScenarioFailure($"{Describe(text)} is not a bool (true or false)");
        }
        if (type.IsEnum)
        {
            // Digits are refused first, because Enum.TryParse would turn them into a value.
            // IsDefined then drops comma lists such as A, B when their combined value is not a
            // declared member. Case must match.
            if (!TryParseNumber(text, out _) && Enum.TryParse(type, text, false, out var member) && Enum.IsDefined(type, member!)) return member;
            throw new ScenarioFailure($"{Describe(text)} is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte))
        {
            // A leading sign is allowed but no point, exponent or blanks, so 1.0 is refused.
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
                throw new ScenarioFailure($"{Describe(text)} is not a whole number for a {type.Name}");
            // ChangeType checks the range of the narrower type: 300 for a byte overflows and is
            // reported as a ScenarioFailure.
            try { return Convert.ChangeType(n, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new ScenarioFailure($"{text} is out of range for a {type.Name}"); }
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!TryParseNumber(text, out double d)) throw new ScenarioFailure($"{Describe(text)} is not a number");
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector3))
        {
            if (TryParseVector(text, out var v)) return v;
            throw new ScenarioFailure($"{Describe(text)} is not a position x,y,z");
        }
        // The reference types left over can be cleared with an unquoted null, but not given
        // another value.
        if (!type.IsValueType && !word.Quoted && text == "null") return null;
        throw new ScenarioFailure($"a {type.Name} cannot be set from a script (integers, numbers, bools, texts and enumeration members can)");
    }
}
