using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Checkpoint.Host;

public enum ConfigFileState
{
    /// <summary>No such file yet.</summary>
    Missing,
    /// <summary>Read and parsed as a JSON object.</summary>
    Loaded,
    /// <summary>There, but unreadable or not a JSON object; <see cref="ConfigFileRead.Error"/> says why.</summary>
    Invalid,
}

public sealed record ConfigFileRead(ConfigFileState State, JsonObject? Root, string? Error, string Path);

/// <summary>
/// JSON files of the game's data folder, by plain file name. Only a regular file of a bounded size is
/// read. Writes go to a temporary file in the same folder, created new (never through a link), flushed,
/// then renamed over the old one, so a crash never leaves half a file. A damaged file can be moved aside
/// under a time-stamped name. Failures are reported in the result, never thrown.
/// </summary>
public sealed class ConfigFile
{
    private const string DamagedInfix = ".damaged-";
    private readonly Func<DateTime> _clock;
    private readonly List<MovedAsideFile> _movedAside = new();

    /// <param name="clock">Time used to name a damaged file when it is moved aside; the wall clock by default.</param>
    public ConfigFile(string dataFolder, Func<DateTime>? clock = null)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("a data folder is needed", nameof(dataFolder));
        DataFolder = System.IO.Path.GetFullPath(dataFolder);
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    public string DataFolder { get; }
    /// <summary>The damaged files moved aside through this folder so far (the player is told once).</summary>
    public IReadOnlyList<MovedAsideFile> MovedAside => _movedAside;

    /// <summary>Full path of a file of the data folder, or null when the name is not a plain file name.</summary>
    public string? PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != System.IO.Path.GetFileName(fileName)
            || fileName is "." or ".." || fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return System.IO.Path.Combine(DataFolder, fileName);
    }

    public ConfigFileRead Read(string fileName)
    {
        var path = PathOf(fileName);
        if (path == null) return new ConfigFileRead(ConfigFileState.Invalid, null, $"\"{fileName}\" is not a plain file name", fileName);
        switch (DataFiles.TryRead(path, out var bytes, out var problem))
        {
            case DataFileState.Missing: return new ConfigFileRead(ConfigFileState.Missing, null, null, path);
            case DataFileState.Refused: return new ConfigFileRead(ConfigFileState.Invalid, null, $"cannot be read: {problem}", path);
        }
        try
        {
            // Bytes that are not UTF-8 become replacement characters: the values holding them fail their checks.
            var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject obj) return new ConfigFileRead(ConfigFileState.Invalid, null, "is not a JSON object", path);
            _ = obj.Count; // the object is built lazily; a name given twice, or one that is not text, only shows here
            return new ConfigFileRead(ConfigFileState.Loaded, obj, null, path);
        }
        catch (JsonException e)
        {
            return new ConfigFileRead(ConfigFileState.Invalid, null, $"is not valid JSON: {e.Message}", path);
        }
        catch (ArgumentException e)
        {
            return new ConfigFileRead(ConfigFileState.Invalid, null, $"names a setting twice: {e.Message}", path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A name that is no text (a lone surrogate escape) and whatever else the parser meets.
            return new ConfigFileRead(ConfigFileState.Invalid, null, $"is not valid JSON text: {e.Message}", path);
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way under a time-stamped name beside it, so that nothing is lost and
    /// the next write does not overwrite it. False with the reason when it cannot be moved.
    /// </summary>
    public bool MoveAside(string fileName, string reason, out MovedAsideFile? moved, out string? error)
    {
        moved = null;
        error = null;
        var path = PathOf(fileName);
        if (path == null) { error = $"\"{fileName}\" is not a plain file name"; return false; }
        try
        {
            var stamp = _clock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var target = path + DamagedInfix + stamp;
            for (int i = 2; DataFiles.Occupied(target); i++) target = path + DamagedInfix + stamp + "-" + i;
            if (Directory.Exists(path) && !DataFiles.IsLink(path)) Directory.Move(path, target);
            else File.Move(path, target);
            moved = new MovedAsideFile(path, target, reason);
            _movedAside.Add(moved);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the object as indented JSON, atomically; false with the reason on failure.</summary>
    public bool Write(string fileName, JsonObject root, out string? error)
    {
        error = null;
        var path = PathOf(fileName);
        if (path == null) { error = $"\"{fileName}\" is not a plain file name"; return false; }
        try
        {
            Directory.CreateDirectory(DataFolder);
            var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            DataFiles.WriteReplacing(path, Encoding.UTF8.GetBytes(json + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path} cannot be written: {e.Message}";
            return false;
        }
    }
}
