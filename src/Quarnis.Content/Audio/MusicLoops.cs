/*
 * Supplies the songs as pattern text for MusicSynth.Build to render. Build indexes each drum, bass
 * and arpeggio string with a step from 0 to 15, so a string shorter than sixteen characters fails
 * there, and a melody bar that does not add up to four beats makes NoteNames.Melody throw. The
 * loop's length comes from the number of chord entries, so chords and melody have to cover the
 * same bars. LoopFrames turns that length into frames: Harbour's 8 bars of 4 beats at 128 bpm last
 * 15 seconds, or 661500 frames at a rate of 44100.
 */
namespace Quarnis.Content.Audio;

/// <summary>The game's music: three eight-bar synth loops, one for each environment's mood.</summary>
public static class MusicLoops
{
    /// <summary>Harbour city: bright A-minor synth-pop, four on the floor.</summary>
    public static readonly MusicPiece Harbour = new(
        "MusicHarbour", bpm: 128,
        chords: ["A3 C4 E4", "A3 C4 E4", "F3 A3 C4", "F3 A3 C4", "C4 E4 G4", "C4 E4 G4", "G3 B3 D4", "G3 B3 D4"],
        kick: "x...x...x...x...",
        snare: "....x.......x...",
        hat: "..x...x...x.....",
        openHat: "..............x.",
        bass: "r.ror.ror.ror.ro",
        arp: "0123012301230123",
        melody:
        [
            "E5/.5 C5/.5 A4/.5 C5/.5 E5/1 D5/.5 C5/.5",
            "C5/1.5 A4/.5 C5/.5 D5/.5 E5/1",
            "F5/.5 E5/.5 C5/.5 A4/.5 C5/1 F5/.5 E5/.5",
            "C5/2 -/.5 A4/.5 C5/.5 E5/.5",
            "G5/.5 E5/.5 C5/.5 E5/.5 G5/1 A5/.5 G5/.5",
            "E5/1.5 D5/.5 C5/1 E5/1",
            "D5/.5 B4/.5 G4/.5 B4/.5 D5/1 E5/.5 D5/.5",
            "B4/1 D5/1 G5/1.5 E5/.5",
        ],
        lead: LeadVoice.Square);

    /// <summary>Desert canyon: a laid-back D-minor groove with a broken beat and a twangy lead.</summary>
    public static readonly MusicPiece Canyon = new(
        "MusicCanyon", bpm: 120,
        chords: ["D3 F3 A3", "D3 F3 A3", "Bb2 D3 F3", "Bb2 D3 F3", "F3 A3 C4", "F3 A3 C4", "C3 E3 G3", "C3 E3 G3"],
        kick: "x.....x...x.....",
        snare: "....x.......x...",
        hat: "x.x.x.x.x.x.x.x.",
        openHat: "..............x.",
        bass: "r..r..o.r.f..r..",
        arp: "0.1.2.1.0.1.2.3.",
        melody:
        [
            "D5/.5 F5/.5 G5/.25 A5/.75 G5/.5 F5/.5 D5/1",
            "-/1.5 A4/.5 C5/.5 D5/1.5",
            "F5/.5 D5/.5 F5/.25 G5/.75 F5/.5 D5/.5 Bb4/1",
            "-/1.5 C5/.5 D5/.5 F5/1.5",
            "A5/.5 G5/.5 F5/.25 G5/.75 A5/.5 C6/.5 A5/1",
            "-/1.5 G5/.5 F5/.5 C5/1.5",
            "G5/.5 E5/.5 C5/.25 D5/.75 E5/.5 G5/.5 E5/1",
            "-/1 D5/.5 C5/.5 A4/1 C5/.5 E5/.5",
        ],
        lead: LeadVoice.Pluck,
        swing: 0.12f);

    /// <summary>Forest hills: fast, sunny E major with rolling sixteenth bass.</summary>
    public static readonly MusicPiece Forest = new(
        "MusicForest", bpm: 140,
        chords: ["E3 G#3 B3", "E3 G#3 B3", "B2 D#3 F#3", "B2 D#3 F#3", "C#3 E3 G#3", "C#3 E3 G#3", "A2 C#3 E3", "A2 C#3 E3"],
        kick: "x...x...x...x...",
        snare: "....x.......x...",
        hat: "xxxxxxxxxxxxxxxx",
        openHat: "..............x.",
        bass: "rrorrrorrrorrror",
        arp: "0.2.1.3.0.2.1.3.",
        melody:
        [
            "B5/.75 G#5/.75 E5/.5 F#5/.5 G#5/.5 B5/1",
            "G#5/1.5 F#5/.5 E5/2",
            "F#5/.75 D#5/.75 B4/.5 C#5/.5 D#5/.5 F#5/1",
            "D#5/1.5 C#5/.5 B4/2",
            "G#5/.75 E5/.75 C#5/.5 D#5/.5 E5/.5 G#5/1",
            "B5/1.5 A5/.5 G#5/2",
            "A5/.75 G#5/.75 E5/.5 C#5/.5 E5/.5 F#5/1",
            "G#5/1 F#5/1 E5/1 D#5/1",
        ],
        lead: LeadVoice.Saw);

    /// <summary>
    /// Static fields are initialised in the order they are written, so this array has to stay below
    /// the three pieces; above them it would capture nulls. A new piece joins the list only when it
    /// is entered here. LoopFrames works in double and rounds once at the end, giving 604800 frames
    /// for Forest at 44100, and MusicSynth spaces its beats from that result.
    /// </summary>
    public static readonly MusicPiece[] All = [Harbour, Canyon, Forest];

    /// <summary>Frames in one pass of the loop: whole bars at the piece's tempo.</summary>
    public static int LoopFrames(MusicPiece piece, int rate) =>
        (int)Math.Round((double)piece.bars * MusicPiece.BeatsPerBar * 60.0 / piece.bpm * rate);
}
