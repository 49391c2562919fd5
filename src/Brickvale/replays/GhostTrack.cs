using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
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
    public int Count => Times.Count;
    const int PerSprite = 7;

    // Per frame, per sprite: x, y, z, and the turn as a quaternion (x, y, z, w). Kept in blocks of a fixed size, so
    // a run that records every frame grows without copying what it already holds.
    const int BlockValues = 4096;
    readonly List<float[]> blocks = new();
    long values;

    void Push(float v)
    {
        int at = (int)(values % BlockValues);
        if (at == 0) blocks.Add(new float[BlockValues]);
        blocks[^1][at] = v;
        values++;
    }

    float At(long i) => blocks[(int)(i / BlockValues)][i % BlockValues];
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
                Push(0); Push(0); Push(Hidden); Push(0); Push(0); Push(0); Push(1);
                continue;
            }
            var t = s.Transform;
            var p = t.Position;
            var q = t.Rotation;
            Push(p.X); Push(p.Y); Push(p.Z);
            Push(q.X); Push(q.Y); Push(q.Z); Push(q.W);
        }
    }

    public (Vector3 Position, Quaternion Rotation) Pose(int frame, int sprite)
    {
        long i = ((long)frame * Sprites + sprite) * PerSprite;
        if (i < 0 || i + PerSprite > values) throw new ArgumentOutOfRangeException(nameof(frame), $"frame {frame}, sprite {sprite} is not in the track");
        return (new Vector3(At(i), At(i + 1), At(i + 2)), new Quaternion(At(i + 3), At(i + 4), At(i + 5), At(i + 6)));
    }

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Little-endian floats (as a binary writer puts them), whole lists and blocks at a time: a call per value
            // costs more than the compression.
            WriteFloats(z, CollectionsMarshal.AsSpan(Times));
            for (int b = 0; b < blocks.Count; b++) WriteFloats(z, blocks[b].AsSpan(0, (int)Math.Min(BlockValues, values - (long)b * BlockValues)));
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
            using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            // Block by block, so that a file claiming more than it holds fails at its end, not on one huge array.
            var times = new float[BlockValues];
            for (int done = 0; done < frames;)
            {
                int n = Math.Min(BlockValues, frames - done);
                if (!ReadFloats(z, times.AsSpan(0, n))) return null;
                track.Times.AddRange(times.AsSpan(0, n));
                done += n;
            }
            long total = (long)frames * sprites * PerSprite;
            while (track.values < total)
            {
                int n = (int)Math.Min(BlockValues, total - track.values);
                var block = new float[BlockValues];
                if (!ReadFloats(z, block.AsSpan(0, n))) return null;
                for (int i = 0; i < n; i++) if (!float.IsFinite(block[i])) return null;
                track.blocks.Add(block);
                track.values += n;
            }
        }
        catch (InvalidDataException) { return null; }
        return track;
    }

    static void WriteFloats(Stream to, ReadOnlySpan<float> values)
    {
        if (BitConverter.IsLittleEndian)
        {
            to.Write(MemoryMarshal.AsBytes(values));
            return;
        }
        Span<byte> four = stackalloc byte[sizeof(float)];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(four, v);
            to.Write(four);
        }
    }

    // False when the stream ends first.
    static bool ReadFloats(Stream from, Span<float> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        if (from.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return false;
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * sizeof(float)));
        return true;
    }
}
