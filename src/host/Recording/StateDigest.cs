using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Checkpoint.Host;

/// <summary>
/// A hash of the game's state: every object of the active scene and the survivors, in scene order, by name,
/// active flag, tag, world position and rotation; the time scale; and the store. Equal states give equal
/// digests; a replay that ends on the recorded digest ended where the recorded session did.
/// </summary>
public static class StateDigest
{
    /// <summary>Sixteen lowercase hexadecimal digits.</summary>
    public static string Compute(GameHost host)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[4];
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(buffer, v); hash.AppendData(buffer); }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Text(string s) { Int(s.Length); hash.AppendData(Encoding.UTF8.GetBytes(s)); }

        foreach (var o in host.AllObjects())
        {
            Text(o.Name);
            Int(o.ActiveSelf ? 1 : 0);
            Text(o.Tag);
            var p = o.Transform.Position;
            Float(p.X); Float(p.Y); Float(p.Z);
            var r = o.Transform.Rotation;
            Float(r.X); Float(r.Y); Float(r.Z); Float(r.W);
        }
        Float(host.Clock.TimeScale);
        var store = host.Store.Snapshot();
        Int(store.Count);
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            Text(key);
            Int(store[key]);
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }
}
