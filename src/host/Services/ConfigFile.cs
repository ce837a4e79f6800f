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
/// JSON files of the game's data folder, by plain file name. Writes go to a temporary file in the same
/// folder, are flushed, then renamed over the old one, so a crash never leaves half a file.
/// Failures are reported in the result, never thrown.
/// </summary>
public sealed class ConfigFile
{
    public ConfigFile(string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("a data folder is needed", nameof(dataFolder));
        DataFolder = System.IO.Path.GetFullPath(dataFolder);
    }

    public string DataFolder { get; }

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
        string text;
        try
        {
            if (!File.Exists(path)) return new ConfigFileRead(ConfigFileState.Missing, null, null, path);
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ConfigFileRead(ConfigFileState.Invalid, null, $"cannot be read: {e.Message}", path);
        }
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject obj) return new ConfigFileRead(ConfigFileState.Invalid, null, "is not a JSON object", path);
            _ = obj.Count; // the object is built lazily; a name given twice only shows here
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
    }

    /// <summary>Writes the object as indented JSON, atomically; false with the reason on failure.</summary>
    public bool Write(string fileName, JsonObject root, out string? error)
    {
        error = null;
        var path = PathOf(fileName);
        if (path == null) { error = $"\"{fileName}\" is not a plain file name"; return false; }
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(DataFolder);
            var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json + "\n");
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path} cannot be written: {e.Message}";
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
