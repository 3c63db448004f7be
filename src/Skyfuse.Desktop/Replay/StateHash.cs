using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>
/// One hash of what play decided: every live object's name, whether it is on, its position and rotation to the
/// bit (in the order the objects were made), the saved values, and the run's counts. Two runs with the same hash
/// played the same game; a replay that ends on another hash went another way somewhere.
/// </summary>
public static class StateHash
{
    public static string Of(World w)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> b = stackalloc byte[4 * 7 + 1];
        var objects = w.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            Text(h, o.Name);
            var t = o.Transform;
            var p = t.Position;
            var r = t.Rotation;
            BinaryPrimitives.WriteSingleLittleEndian(b, p.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b[8..], p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(b[12..], r.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[16..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b[20..], r.Z);
            BinaryPrimitives.WriteSingleLittleEndian(b[24..], r.W);
            b[28] = o.ActiveInHierarchy ? (byte)1 : (byte)0;
            h.AppendData(b);
        }
        var store = w.Store.Snapshot();
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            Text(h, key);
            Int(h, store[key]);
        }
        var s = RunFigures.Of(w);
        Text(h, s.Outcome ?? "");
        Text(h, w.ActiveSceneName);
        foreach (var n in new[] { s.Money, s.Kills, s.LevelsWon, s.Deaths, BitConverter.SingleToInt32Bits(s.MinHealthPct), s.Purchases,
                     s.BossCalls, s.BossSightings, s.Knocks, s.GetUps, s.Coins, s.Points, s.Escapes, w.ObjectCount, w.PeakObjectCount, w.FrameCount })
            Int(h, n);
        Int(h, (int)w.FixedStepCount);
        return Convert.ToHexString(h.GetHashAndReset())[..16].ToLowerInvariant();
    }

    static void Text(IncrementalHash h, string s)
    {
        h.AppendData(Encoding.UTF8.GetBytes(s ?? ""));
        h.AppendData(stackalloc byte[] { 0 });
    }

    static void Int(IncrementalHash h, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        h.AppendData(b);
    }
}
