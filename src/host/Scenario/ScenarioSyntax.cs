/*
 * Turns the words of a scenario script into records: addresses that point into the scene, and
 * conditions that compare values or ask about a log line. ScenarioCondition.Parse picks the form
 * from the first word and hands address texts to ScenarioAddress.Parse, which chooses a root by
 * prefix and lets TryParseParts walk the steps after it. Nothing is looked up here, so a parsed
 * address may still name something that does not exist. Malformed input throws
 * ScenarioSyntaxException, except in TryParseParts, which reports it through its result and error
 * text.
 */
using System.Globalization;

namespace Checkpoint.Host;

/// <summary>One step after the root of an address.</summary>
public abstract record AddressPart;
/// <summary>.Name: a field or property, or one of the object's own values (.active, .tag, .text, ...).</summary>
public sealed record MemberPart(string Name) : AddressPart;
/// <summary>[i]: an element of an array or list.</summary>
public sealed record IndexPart(int Index) : AddressPart;
/// <summary>.param:NAME of an animator.</summary>
public sealed record ParamPart(string Name) : AddressPart;
/// <summary>.component:Type of an object.</summary>
public sealed record ComponentPart(string TypeName) : AddressPart;

/// <summary>
/// Decides how Root is read: a type name, the text after tag:, the whole address with its leading
/// slash, or the handler's type for a button. Method is set for Button alone, and Argument stays
/// null unless parentheses were written.
/// </summary>
public enum AddressKind { Type, Tag, Path, Button }

/// <summary>
/// An address as written: a root (a component type, a tag, a path from a scene root, or a button by its
/// bound handler) and the steps after it. Path roots keep their whole text, because object names may
/// contain dots; the resolver finds where the name ends.
/// </summary>
public sealed record ScenarioAddress(string Text, AddressKind Kind, string Root, string? Method, string? Argument, IReadOnlyList<AddressPart> Parts)
{
    public override string ToString() => Text;

    /// <summary>
    /// The case-sensitive prefixes are tested first and a bare type name is the fallback.
    /// Health.slots[2].name gives Root Health and the steps slots, 2 and name.
    /// </summary>
    public static ScenarioAddress Parse(string text)
    {
        if (text.Length == 0) throw new ScenarioSyntaxException("an empty address");
        if (text.StartsWith("tag:", StringComparison.Ordinal))
        {
            // The tag ends at the first dot, so it cannot contain one, while a bracket before that
            // dot stays in the name. In tag:Player.active the dot is at 10, and ParseParts starts
            // on the dot itself.
            int dot = text.IndexOf('.', 4);
            string tag = dot < 0 ? text[4..] : text[4..dot];
            if (tag.Length == 0) throw new ScenarioSyntaxException($"address \"{text}\": tag: needs a tag name");
            return new ScenarioAddress(text, AddressKind.Tag, tag, null, null, dot < 0 ? Array.Empty<AddressPart>() : ParseParts(text, dot));
        }
        // For a path, empty Parts do not mean that no steps were written: in /Root/Door.active the
        // step is still inside Root. Code that reads Parts has to check Kind first.
        if (text.StartsWith('/'))
        {
            if (text.Length < 2) throw new ScenarioSyntaxException($"address \"{text}\": a path needs a root name");
            // Some split of the last name must leave valid steps; the whole text as a name always does.
            return new ScenarioAddress(text, AddressKind.Path, text, null, null, Array.Empty<AddressPart>());
        }
        if (text.StartsWith("button:", StringComparison.Ordinal))
        {
            // Index 7 is just past the prefix. In button:Menu.Open(2).active the type ends at 11,
            // the method at 16, the argument is 2 and the steps start at 19.
            int p = 7;
            string type = ReadIdentifier(text, ref p);
            if (type.Length == 0 || p >= text.Length || text[p] != '.')
                throw new ScenarioSyntaxException($"address \"{text}\": expected button:Type.Method");
            p++;
            string method = ReadIdentifier(text, ref p);
            if (method.Length == 0) throw new ScenarioSyntaxException($"address \"{text}\": expected button:Type.Method");
            string? arg = null;
            if (p < text.Length && text[p] == '(')
            {
                // The first closing parenthesis ends the argument, so the argument cannot contain
                // one. Empty parentheses give an empty string, not the null that stands for no
                // parentheses.
                int close = text.IndexOf(')', p);
                if (close < 0) throw new ScenarioSyntaxException($"address \"{text}\": the argument has no closing )");
                arg = text[(p + 1)..close];
                p = close + 1;
            }
            IReadOnlyList<AddressPart> parts = p < text.Length ? ParseParts(text, p) : Array.Empty<AddressPart>();
            return new ScenarioAddress(text, AddressKind.Button, type, method, arg, parts);
        }
        {
            int p = 0;
            string type = ReadIdentifier(text, ref p);
            if (type.Length == 0) throw new ScenarioSyntaxException($"address \"{text}\": expected Type.Field, tag:NAME, /Root/Child or button:Type.Method");
            IReadOnlyList<AddressPart> parts = p < text.Length ? ParseParts(text, p) : Array.Empty<AddressPart>();
            return new ScenarioAddress(text, AddressKind.Type, type, null, null, parts);
        }
    }

    /// <summary>Parses the steps of <paramref name="text"/> from <paramref name="p"/>, which must start with '.' or '['.</summary>
    public static List<AddressPart> ParseParts(string text, int p)
    {
        if (!TryParseParts(text, p, out var parts, out var error)) throw new ScenarioSyntaxException($"address \"{text}\": {error}");
        return parts;
    }

    /// <summary>
    /// On failure, parts still holds the steps read before the bad one. Starting at the end of the
    /// text succeeds with an empty list.
    /// </summary>
    public static bool TryParseParts(string text, int p, out List<AddressPart> parts, out string? error)
    {
        parts = new List<AddressPart>();
        error = null;
        while (p < text.Length)
        {
            char c = text[p];
            if (c == '[')
            {
                int close = text.IndexOf(']', p);
                if (close < 0) { error = "[ without ]"; return false; }
                // NumberStyles.None admits digits alone, so [-1], [ 1], [] and a number too large
                // for an int are refused.
                if (!int.TryParse(text.AsSpan(p + 1, close - p - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                { error = $"[{text[(p + 1)..close]}] is not an index"; return false; }
                parts.Add(new IndexPart(index));
                p = close + 1;
            }
            else if (c == '.')
            {
                p++;
                // Without the colon, .param is read as a plain member. These names run to the next
                // dot instead of through ReadIdentifier, so they may hold spaces or brackets:
                // .param:Run Speed gives Run Speed.
                if (Starts(text, p, "param:") || Starts(text, p, "component:"))
                {
                    bool param = Starts(text, p, "param:");
                    p += param ? 6 : 10;
                    int end = text.IndexOf('.', p);
                    if (end < 0) end = text.Length;
                    string name = text[p..end];
                    if (name.Length == 0) { error = $".{(param ? "param" : "component")}: needs a name"; return false; }
                    parts.Add(param ? new ParamPart(name) : new ComponentPart(name));
                    p = end;
                    continue;
                }
                string member = ReadIdentifier(text, ref p);
                if (member.Length == 0) { error = $"a name is missing after a dot at {p}"; return false; }
                parts.Add(new MemberPart(member));
            }
            else
            {
                error = $"unexpected \"{c}\" at {p + 1}";
                return false;
            }
        }
        return true;
    }

    private static bool Starts(string text, int p, string what) => string.CompareOrdinal(text, p, what, 0, what.Length) == 0;

    /// <summary>
    /// Moves p past the name it returns. An empty result leaves p where it was, both when no name
    /// character is there and when the first one is a digit, so callers test the length.
    /// </summary>
    private static string ReadIdentifier(string text, ref int p)
    {
        int start = p;
        while (p < text.Length && (char.IsLetterOrDigit(text[p]) || text[p] == '_')) p++;
        if (p > start && char.IsDigit(text[start])) { p = start; return ""; }
        return text[start..p];
    }
}

/// <summary>The left or right side of a comparison.</summary>
public abstract record Operand;
public sealed record AddressOperand(ScenarioAddress Address) : Operand;
public sealed record PrefOperand(string Key) : Operand;
public sealed record HasPrefOperand(string Key) : Operand;
public sealed record TimeScaleOperand : Operand;
public sealed record SceneOperand : Operand;
/// <summary>The state digest, as <c>print digest</c> writes it.</summary>
public sealed record DigestOperand : Operand;
public sealed record LiteralOperand(ScriptWord Word) : Operand;

/// <summary>A condition: a comparison, or whether a diagnostic line has (log) or has not (nolog) been written.</summary>
public abstract record ScenarioCondition(string Text)
{
    public override string ToString() => Text;

    /// <summary>
    /// ScenarioValues switches over the same spellings; an operator added here needs an arm there,
    /// or Compare throws ScenarioFailure for it.
    /// </summary>
    public static readonly string[] Operators = { "==", "!=", "<", "<=", ">", ">=" };

    public static ScenarioCondition Parse(IReadOnlyList<ScriptWord> words)
    {
        string text = string.Join(' ', words.Select(w => w.ToString()));
        if (words.Count == 0) throw new ScenarioSyntaxException("a condition is missing");
        var first = words[0];
        if (!first.Quoted && first.Text is "log" or "nolog")
        {
            if (words.Count != 2) throw new ScenarioSyntaxException($"expected {first.Text} \"TEXT\"");
            return new LogCondition(text, words[1].Text, first.Text == "nolog");
        }
        // The key of pref or haspref is a second word, which moves the rest along by one: pref
        // best >= 10 has leftWords 2, the operator at index 2, the right side at index 3 and four
        // words in total.
        int leftWords = !first.Quoted && first.Text is "pref" or "haspref" ? 2 : 1;
        if (words.Count != leftWords + 2)
            throw new ScenarioSyntaxException($"expected a condition LEFT OP RIGHT, found \"{text}\"");
        var opWord = words[leftWords];
        if (opWord.Quoted || Array.IndexOf(Operators, opWord.Text) < 0)
            throw new ScenarioSyntaxException($"\"{opWord.Text}\" is not a comparison (==, !=, <, <=, >, >=)");
        Operand left;
        if (first.Quoted) throw new ScenarioSyntaxException($"the left side of a condition must be an address, pref KEY, haspref KEY, timescale, scene or digest, not the text \"{first.Text}\"");
        else if (first.Text == "pref") left = new PrefOperand(words[1].Text);
        else if (first.Text == "haspref") left = new HasPrefOperand(words[1].Text);
        else if (first.Text == "timescale") left = new TimeScaleOperand();
        else if (first.Text == "scene") left = new SceneOperand();
        else if (first.Text == "digest") left = new DigestOperand();
        else left = new AddressOperand(ScenarioAddress.Parse(first.Text));
        var r = words[leftWords + 1];
        // An unquoted @ marks another address; a quoted one stays text, and a lone @ fails as an
        // empty address. The literal keeps its whole ScriptWord because CompareLiteral treats a
        // quoted and an unquoted null differently.
        Operand right = !r.Quoted && r.Text.StartsWith('@') ? new AddressOperand(ScenarioAddress.Parse(r.Text[1..])) : new LiteralOperand(r);
        return new CompareCondition(text, left, opWord.Text, right);
    }
}

public sealed record CompareCondition(string Text, Operand Left, string Op, Operand Right) : ScenarioCondition(Text);
public sealed record LogCondition(string Text, string Line, bool Negated) : ScenarioCondition(Text);
