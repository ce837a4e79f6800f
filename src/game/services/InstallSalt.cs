using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// A random value made once per install and kept in the data folder ("install.json"). Identifiers the
/// game writes to its log are hashed with it, so logs of one install can be told apart over time while
/// logs of separate installs on one machine cannot be linked.
/// </summary>
public static class InstallSalt
{
    public const string FileName = "install.json";
    private const string Key = "logSalt";
    private const int Bytes = GameSession.SaltBytes;

    /// <summary>The salt of this run's install; a fresh random one until <see cref="Load"/> has read the folder's.</summary>
    public static byte[] Current { get => GameSession.Current.Salt; private set => GameSession.Current.Salt = value; }

    /// <summary>
    /// Reads the salt of the data folder, or makes one and writes it there. Without a data folder, or when the
    /// file cannot be written, the salt lives for this run only. A damaged file is moved aside, never overwritten.
    /// </summary>
    public static void Load(GameHost host)
    {
        Current = RandomNumberGenerator.GetBytes(Bytes);
        var file = host.Contracts.Config;
        if (file == null) return;
        var read = file.Read(FileName);
        if (read.State == ConfigFileState.Loaded && TryParse(read.Root![Key], out var salt))
        {
            Current = salt;
            return;
        }
        if (read.State != ConfigFileState.Missing)
        {
            string why = read.Error ?? $"has no {Key} of {Bytes * 2} hexadecimal characters";
            if (!file.MoveAside(FileName, why, out var moved, out var moveError))
            {
                host.Log.Error($"Install file {read.Path} {why}; it could not be moved aside ({moveError}); a salt for this run only is used");
                return;
            }
            host.Log.Error($"Install file {read.Path} {why}; it was moved to \"{moved!.MovedTo}\" and a new salt is made");
        }
        if (!file.Write(FileName, new JsonObject { [Key] = Convert.ToHexString(Current).ToLowerInvariant() }, out var error))
            host.Log.Error($"Install file {FileName} could not be written: {error}; a salt for this run only is used");
    }

    private static bool TryParse(JsonNode? node, out byte[] salt)
    {
        salt = Array.Empty<byte>();
        try
        {
            if (node is not JsonValue v || !v.TryGetValue<string>(out var text) || text.Length != Bytes * 2) return false;
            salt = Convert.FromHexString(text);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Lowercase hexadecimal HMAC-SHA-256 of <paramref name="text"/> under the install's salt.</summary>
    public static string Hash(string text) => Hash(text, Current);

    public static string Hash(string text, byte[] salt)
        => Convert.ToHexString(HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(text))).ToLowerInvariant();
}
