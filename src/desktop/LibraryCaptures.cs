using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Checkpoint.Desktop;

/// <summary>
/// raylib answers F12 itself, right after the present of the frame in which it reads the key: a PNG of the
/// frame ("screenshotNNN.png") and, with Ctrl held, a GIF recording started or finished ("screenrecNNN.gif"),
/// both into the working directory the window was opened in. The game's own F12 writes the screenshot into the
/// data folder, so after a present in which the library took F12 its files are dealt with at once: its PNG,
/// a copy of ours, is removed, a finished GIF is moved into the data folder.
/// </summary>
internal sealed partial class LibraryCaptures
{
    private readonly string _folder;
    private readonly Func<string> _dataDir;
    private readonly Action<string> _log;

    [GeneratedRegex(@"^(screenshot\d{3,}\.png|screenrec\d{3,}\.gif)$")]
    private static partial Regex LibraryName();

    /// <param name="folder">The working directory when the window was opened.</param>
    /// <param name="dataDir">The data folder, asked for when a GIF is moved.</param>
    /// <param name="log">Where a moved GIF is told; given once, so the frame makes no delegate.</param>
    public LibraryCaptures(string folder, Func<string> dataDir, Action<string> log)
    {
        _folder = folder;
        _dataDir = dataDir;
        _log = log;
    }

    /// <summary>The working directory of the process when the window was opened, where raylib writes its captures.</summary>
    public static string OpenedIn { get; set; } = Environment.CurrentDirectory;

    /// <summary>Right after the present: when the library read F12 in it, removes its PNG and moves its GIF.</summary>
    public void AfterPresent()
    {
        // The library reads the keys at the end of the present and answers F12 there, so the key counts as
        // pressed now exactly when it has just written.
        if (!Raylib.IsKeyPressed(KeyboardKey.F12)) return;
        foreach (var path in Matching())
        {
            if (path.EndsWith(".gif", StringComparison.Ordinal))
            {
                var target = Path.Combine(_dataDir(), "recording-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".gif");
                if (Try(() => File.Move(path, target))) _log("GIF recording saved: " + target);
            }
            else Try(() => File.Delete(path));
        }
    }
    private List<string> Matching()
    {
        var found = new List<string>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(_folder))
                if (LibraryName().IsMatch(Path.GetFileName(path))) found.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }

    private static bool Try(Action act)
    {
        try { act(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
