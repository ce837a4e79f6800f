/*
 * Turns a plate's text into flat rectangles in a caller's ShapeKit. Lay looks up the row strings
 * of each character, joins neighbouring lit cells of a row and passes each run to ShapeKit.Quad,
 * so the geometry gathers in the kit until its Build makes the mesh. Nothing but the fixed glyph
 * table is held here, and repeated calls on one kit add to the same mesh.
 */
using System.Numerics;

namespace Checkpoint.Game.Scenes.Models;

/// <summary>
/// The number plate's lettering: a 3 by 5 block font of capitals, digits and the dash, laid out as flat
/// quads (one per run of lit cells in a row) on a plate's face.
/// </summary>
public static class PlateFont
{
    /// <summary>
    /// Lay indexes each glyph by these, so a new glyph needs five strings of three characters; a
    /// shorter one throws when drawn.
    /// </summary>
    public const int Columns = 3, Rows = 5;

    // Rows top to bottom, '#' lit.
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['0'] = new[] { "###", "#.#", "#.#", "#.#", "###" }, ['1'] = new[] { ".#.", "##.", ".#.", ".#.", "###" },
        ['2'] = new[] { "###", "..#", "###", "#..", "###" }, ['3'] = new[] { "###", "..#", ".##", "..#", "###" },
        ['4'] = new[] { "#.#", "#.#", "###", "..#", "..#" }, ['5'] = new[] { "###", "#..", "###", "..#", "###" },
        ['6'] = new[] { "###", "#..", "###", "#.#", "###" }, ['7'] = new[] { "###", "..#", ".#.", ".#.", ".#." },
        ['8'] = new[] { "###", "#.#", "###", "#.#", "###" }, ['9'] = new[] { "###", "#.#", "###", "..#", "###" },
        ['A'] = new[] { ".#.", "#.#", "###", "#.#", "#.#" }, ['B'] = new[] { "##.", "#.#", "##.", "#.#", "##." },
        ['C'] = new[] { "###", "#..", "#..", "#..", "###" }, ['D'] = new[] { "##.", "#.#", "#.#", "#.#", "##." },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" }, ['F'] = new[] { "###", "#..", "##.", "#..", "#.." },
        ['G'] = new[] { "###", "#..", "#.#", "#.#", "###" }, ['H'] = new[] { "#.#", "#.#", "###", "#.#", "#.#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" }, ['J'] = new[] { "..#", "..#", "..#", "#.#", "###" },
        ['K'] = new[] { "#.#", "#.#", "##.", "#.#", "#.#" }, ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
        ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" }, ['N'] = new[] { "##.", "#.#", "#.#", "#.#", "#.#" },
        ['O'] = new[] { "###", "#.#", "#.#", "#.#", "###" }, ['P'] = new[] { "###", "#.#", "###", "#..", "#.." },
        ['Q'] = new[] { "###", "#.#", "#.#", "###", "..#" }, ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
        ['S'] = new[] { "###", "#..", "###", "..#", "###" }, ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['U'] = new[] { "#.#", "#.#", "#.#", "#.#", "###" }, ['V'] = new[] { "#.#", "#.#", "#.#", "#.#", ".#." },
        ['W'] = new[] { "#.#", "#.#", "###", "###", "#.#" }, ['X'] = new[] { "#.#", "#.#", ".#.", "#.#", "#.#" },
        ['Y'] = new[] { "#.#", "#.#", ".#.", ".#.", ".#." }, ['Z'] = new[] { "###", "..#", ".#.", "#..", "###" },
        ['-'] = new[] { "...", "...", "###", "...", "..." }, [' '] = new[] { "...", "...", "...", "...", "..." },
    };

    /// <summary>
    /// Matches the character as given, without the upper-casing Lay does: 'A' gives true, 'a'
    /// false.
    /// </summary>
    public static bool CanShow(char c) => s_glyphs.ContainsKey(c);

    /// <summary>
    /// Lays <paramref name="text"/> out centred at <paramref name="centre"/> on a face whose outside is
    /// <paramref name="normal"/>, reading along <paramref name="right"/>, each cell <paramref name="cell"/> metres.
    /// </summary>
    public static void Lay(ShapeKit kit, string text, Vector3 centre, Vector3 normal, Vector3 right, float cell)
    {
        float advance = (Columns + 1) * cell;
        // The blank column after the last character is not counted: eight characters span 8 * 4 -
        // 1 = 31 cells.
        float width = text.Length * advance - cell;
        // Rows stack along world Y, so right must be horizontal and of unit length for square
        // cells.
        var up = Vector3.UnitY;
        for (int i = 0; i < text.Length; i++)
        {
            // A character without a glyph still takes up its place, because x0 comes from the
            // index.
            if (!s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            float x0 = -width * 0.5f + i * advance;
            for (int r = 0; r < Rows; r++)
            {
                // Centre height of the row: row 0 is at +2 cells, row 4 at -2.
                float y = (Rows * 0.5f - r - 0.5f) * cell;
                int c = 0;
                while (c < Columns)
                {
                    if (rows[r][c] != '#') { c++; continue; }
                    int start = c;
                    while (c < Columns && rows[r][c] == '#') c++;
                    // Here c is one past the run: a full row has start 0 and c 3, so its middle is
                    // 1.5 cells from x0.
                    float mid = x0 + (start + c) * 0.5f * cell;
                    var at = centre + right * mid + up * y;
                    var u = right * ((c - start) * cell * 0.5f);
                    var v = up * (cell * 0.5f);
                    // The quad lies in the plane through centre; normal only sets its facing and
                    // does not lift it off the face.
                    kit.Quad(at - u - v, at + u - v, at + u + v, at - u + v, normal);
                }
            }
        }
    }
}
