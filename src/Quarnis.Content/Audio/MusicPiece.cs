namespace Quarnis.Content.Audio;

/// <summary>
/// A short music loop written as patterns. Drum and bass lines have one character per
/// sixteenth note and repeat every bar; chords have one entry per bar; the melody is written
/// per bar as "Note/beats" pairs ("-" rests), each bar four beats long.
/// </summary>
public sealed record MusicPiece(
    string name,
    int bpm,
    string[] chords,
    string kick,
    string snare,
    string hat,
    string openHat,
    string bass,
    string arp,
    string[] melody,
    LeadVoice lead,
    float swing = 0f)
{
    public const int BeatsPerBar = 4;
    public const int StepsPerBar = 16;

    public int bars => chords.Length;
}

public enum LeadVoice { Square, Saw, Pluck }

/// <summary>Note names ("C#5", "Bb4") to MIDI numbers, and the melody notation.</summary>
public static class NoteNames
{
    public static int Midi(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("Empty note name.");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"\"{name}\" is not a note name."),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"\"{name}\" has no octave number.");
        return (octave + 1) * 12 + semitone;
    }

    public static int[] Chord(string notes) => notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray();

    /// <summary>Melody bars to notes: start beat within the loop, length in beats, MIDI number.</summary>
    public static List<(float beat, float beats, int midi)> Melody(string[] bars)
    {
        var notes = new List<(float, float, int)>();
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float at = 0f;
            foreach (string token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int slash = token.IndexOf('/');
                if (slash < 0) throw new FormatException($"Melody bar {bar + 1}: \"{token}\" needs a length after '/'.");
                float beats = float.Parse(token.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
                string note = token[..slash];
                if (note != "-") notes.Add((bar * MusicPiece.BeatsPerBar + at, beats, Midi(note)));
                at += beats;
            }
            if (MathF.Abs(at - MusicPiece.BeatsPerBar) > 1e-4f)
                throw new FormatException($"Melody bar {bar + 1} lasts {at} beats, not {MusicPiece.BeatsPerBar}.");
        }
        return notes;
    }
}
