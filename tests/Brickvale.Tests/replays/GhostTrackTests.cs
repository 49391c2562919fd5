/*
 * Checks that GhostTrack decodes a packed recording, hands back the right poses and encodes the
 * same numbers again. The packed form is a deflate stream of floats: one time per frame, then
 * seven values per sprite per frame, three for position and four for rotation. Pack, Deflate and
 * Unpack write and read that form independently of GhostTrack, so an error shared by its Encode
 * and Decode would still show.
 */
using System.IO.Compression;
using System.Numerics;
using Brickvale.Replays;

namespace Brickvale.Tests.Replays;

public class GhostTrackTests
{
    static byte[] Pack(IEnumerable<float> values)
    {
        using var ms = new MemoryStream();
        // Closing the writer flushes the last compressed bytes, so ToArray has to wait until this
        // inner using has ended.
        using (var w = new BinaryWriter(new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)))
            foreach (var v in values) w.Write(v);
        return ms.ToArray();
    }

    /// <summary>
    /// Takes bytes rather than floats, so that a test can cut the data in the middle of a value.
    /// </summary>
    static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    static float[] Unpack(byte[] packed)
    {
        using var r = new BinaryReader(new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress));
        var list = new List<float>();
        // No count is stored in the stream, so reading goes on until it runs out and the exception
        // ends the loop.
        try { while (true) list.Add(r.ReadSingle()); }
        catch (EndOfStreamException) { }
        return list.ToArray();
    }

    [Fact]
    public void A_long_track_reads_back_every_pose_and_encodes_the_same_numbers_it_was_given()
    {
        // 13 sprites over 700 frames: 63,700 pose values, many blocks of storage with poses split across their ends.
        const int frames = 700, sprites = 13;
        var times = Enumerable.Range(0, frames).Select(i => i / 60f).ToArray();
        // Every value is different and exact as a float, so a value read from the wrong place
        // can't pass by chance.
        var poses = Enumerable.Range(0, frames * sprites * 7).Select(i => i * 0.25f - 3).ToArray();
        var track = GhostTrack.Decode(Pack(times.Concat(poses)), frames, sprites)!;

        Assert.Equal(frames, track.Count);
        foreach (var (f, s) in new[] { (0, 0), (45, 0), (45, 1), (322, 7), (frames - 1, sprites - 1) })
        {
            // Poses run frame by frame, then sprite by sprite: frame 45, sprite 1 starts at (45 *
            // 13 + 1) * 7 = 4102.
            int i = (f * sprites + s) * 7;
            var (p, q) = track.Pose(f, s);
            Assert.Equal(new Vector3(poses[i], poses[i + 1], poses[i + 2]), p);
            Assert.Equal(new Quaternion(poses[i + 3], poses[i + 4], poses[i + 5], poses[i + 6]), q);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => track.Pose(frames, 0));
        // Compares the unpacked numbers, because the compressed bytes may differ with the
        // compression level.
        Assert.Equal(times.Concat(poses), Unpack(track.Encode()));

        // Damaged: a value short, half a value short, or a pose that is not a number.
        Assert.Null(GhostTrack.Decode(Pack(times.Concat(poses.SkipLast(1))), frames, sprites));
        var raw = times.Concat(poses).SelectMany(BitConverter.GetBytes).ToArray();
        Assert.Null(GhostTrack.Decode(Deflate(raw[..^2]), frames, sprites));
        var nan = (float[])poses.Clone();
        // Deep inside the track, in frame 439, so the check for bad numbers has to reach beyond
        // the first poses.
        nan[40_000] = float.NaN;
        Assert.Null(GhostTrack.Decode(Pack(times.Concat(nan)), frames, sprites));
    }
}
