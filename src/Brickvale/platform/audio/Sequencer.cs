namespace Brickvale.Platform.Audio;

/// <summary>A note of a tune: pitch (MIDI number), start and length in beats, loudness.</summary>
public readonly record struct Note(float Pitch, float Start, float Beats, float Velocity = 0.8f);

/// <summary>Renders lists of notes with an instrument into a loop of a given length in beats.</summary>
public static class Sequencer
{
    /// <summary>Makes the samples of one note: frequency in hertz, length in seconds, a seed for any noise.</summary>
    public delegate float[] Instrument(float freq, float seconds, int seed);

    /// <summary>
    /// Adds the notes into <paramref name="dest"/> at <paramref name="bpm"/>. A note's ringing tail may run past its
    /// length by <paramref name="tail"/> seconds; past the loop's end it wraps round, so the loop joins without a seam.
    /// </summary>
    public static void Render(float[] dest, IEnumerable<Note> notes, float bpm, Instrument instrument, float gain, int rate, float tail = 0.3f)
    {
        float beat = 60f / bpm;
        int seed = 1;
        foreach (var n in notes)
        {
            var s = instrument(Synth.Midi(n.Pitch), n.Beats * beat + tail, seed++);
            Synth.MixInto(dest, s, (int)MathF.Round(n.Start * beat * rate), gain * n.Velocity, wrap: true);
        }
    }

    /// <summary>The notes of a chord: a root and intervals in semitones.</summary>
    public static IEnumerable<Note> Chord(float root, float start, float beats, float velocity, params int[] intervals) =>
        intervals.Select(i => new Note(root + i, start, beats, velocity));
}
