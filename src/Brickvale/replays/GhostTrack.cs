using System.IO.Compression;
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Replays;

/// <summary>
/// Where the level's vehicle pictures were through a run: for each recorded frame, the level clock and the world
/// position and turn of every sprite of every vehicle, in the order the level's vehicles list them.
/// </summary>
public sealed class GhostTrack
{
    public GhostTrack(int sprites) => Sprites = sprites;

    public int Sprites { get; }
    public List<float> Times { get; } = new();
    /// <summary>Per frame, per sprite: x, y, z, and the turn as a quaternion (x, y, z, w).</summary>
    public List<float> Poses { get; } = new();
    public int Count => Times.Count;
    const int PerSprite = 7;
    /// <summary>The depth that marks a sprite gone or hidden in that frame.</summary>
    public const float Hidden = -1e6f;

    /// <summary>The vehicles' sprites of the level now loaded, in a fixed order: what a track records and a ghost copies.</summary>
    public static List<SpriteRenderer> VehicleSprites(MainObserver observer)
    {
        var list = new List<SpriteRenderer>();
        foreach (var v in observer.Vehicles)
            if (v is not null && v.IsAlive) list.AddRange(v.Entity.GetComponentsInChildren<SpriteRenderer>());
        return list;
    }

    public void Add(float time, List<SpriteRenderer> sprites)
    {
        Times.Add(time);
        foreach (var s in sprites)
        {
            if (!s.IsAlive || !s.Entity.ActiveInHierarchy)
            {
                Poses.Add(0); Poses.Add(0); Poses.Add(Hidden); Poses.Add(0); Poses.Add(0); Poses.Add(0); Poses.Add(1);
                continue;
            }
            var t = s.Transform;
            var p = t.Position;
            var q = t.Rotation;
            Poses.Add(p.X); Poses.Add(p.Y); Poses.Add(p.Z);
            Poses.Add(q.X); Poses.Add(q.Y); Poses.Add(q.Z); Poses.Add(q.W);
        }
    }

    public (Vector3 Position, Quaternion Rotation) Pose(int frame, int sprite)
    {
        int i = (frame * Sprites + sprite) * PerSprite;
        return (new Vector3(Poses[i], Poses[i + 1], Poses[i + 2]), new Quaternion(Poses[i + 3], Poses[i + 4], Poses[i + 5], Poses[i + 6]));
    }

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z))
        {
            foreach (var t in Times) w.Write(t);
            foreach (var p in Poses) w.Write(p);
        }
        return ms.ToArray();
    }

    /// <summary>Reads a track of <paramref name="frames"/> frames of <paramref name="sprites"/> sprites; null when damaged.</summary>
    public static GhostTrack? Decode(byte[] packed, int frames, int sprites)
    {
        if (frames < 0 || sprites < 0 || sprites > 4096 || (long)frames * sprites > 8_000_000) return null;
        var track = new GhostTrack(sprites);
        try
        {
            using var r = new BinaryReader(new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress));
            for (int i = 0; i < frames; i++) track.Times.Add(r.ReadSingle());
            for (long i = 0; i < (long)frames * sprites * PerSprite; i++)
            {
                float v = r.ReadSingle();
                if (!float.IsFinite(v)) return null;
                track.Poses.Add(v);
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException) { return null; }
        return track;
    }
}
