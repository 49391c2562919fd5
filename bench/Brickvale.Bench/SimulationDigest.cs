using System.Globalization;
using Brickvale.Platform.Physics;
using Brickvale.Solutions;

namespace Brickvale.Bench;

/// <summary>
/// "digest [LEVEL ...]": plays each level's solution headless and prints its win frame and a hash of every body's
/// pose and speeds after every frame (static ones aside). A change meant to leave the simulation alone (caching, pooling, fewer
/// allocations) must print the same lines before and after, bit for bit.
/// </summary>
public static class SimulationDigest
{
    public static int Report(string[] levels)
    {
        var list = levels.Length > 0 ? levels.Select(int.Parse).ToList() : LevelFrameReport.SolvedLevels();
        string folder = Path.Combine(Path.GetTempPath(), $"brickvale-digest-{Environment.ProcessId}");
        foreach (int level in list)
        {
            ulong hash = 14695981039346656037UL;
            var r = SolveSession.RunHeadless(level, folder, h =>
            {
                foreach (var body in Physics2D.Of(h.Game).World.BodyList)
                {
                    // Static bodies are left out: the solver never moves them, and a rebuilt one may change its place in the list.
                    if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.Position.X));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.Position.Y));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.Rotation));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.LinearVelocity.X));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.LinearVelocity.Y));
                    hash = Mix(hash, BitConverter.SingleToUInt32Bits(body.AngularVelocity));
                }
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {(r.Won ? "won" : "lost")} frame {r.WinFrame} {r.Seconds:0.000}s {hash:x16}"));
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return 0;
    }

    // FNV-1a over the 4 bytes of one value.
    static ulong Mix(ulong hash, uint value)
    {
        for (int i = 0; i < 4; i++, value >>= 8) hash = (hash ^ (value & 0xff)) * 1099511628211UL;
        return hash;
    }
}
