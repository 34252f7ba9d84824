/*
 * Lists the client's sounds as data: All yields Sound objects made of timed notes, and
 * Program.Main renders them one after another and writes them under their resource paths. The
 * helpers below All turn a few numbers into a note pattern: a run of pitches, a bell, a sweep, a
 * row of ticks or a music loop. Times are in seconds and pitches in Hz, and a clip's length is
 * fixed here, so notes running past it are cut off unless the sound loops. Paths must stay
 * distinct, because the path names the output file.
 */
namespace SoundGen;

/// <summary>Every placeholder sound the client plays, by resource path.</summary>
internal static class Catalogue
{
    // Equal-tempered pitches of the notes used (Hz).
    private const double C4 = 261.63, D4 = 293.66, E4 = 329.63, F4 = 349.23, G4 = 392.00, A4 = 440.00, B4 = 493.88;
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99, A5 = 880.00, C6 = 1046.50;
    /// <summary>
    /// The loops take their bass notes from here, some halved to go an octave lower: D3 / 2 is
    /// 73.415 Hz.
    /// </summary>
    private const double A2 = 110.00, C3 = 130.81, D3 = 146.83, E3 = 164.81, F3 = 174.61, G3 = 196.00, A3 = 220.00;

    /// <summary>
    /// A lazy iterator: a Sound is built only when the caller asks for the next one, and
    /// enumerating again builds new objects.
    /// </summary>
    public static IEnumerable<Sound> All()
    {
        // Clicks.
        yield return new Sound("Audio/buttonOk", 0.09, false, new Note(0, 0.09, 1400, Wave.Sine, 1, -0.3), new Note(0, 0.02, 3000, Wave.Noise, 0.2));
        // The last number is the slide, the relative change of pitch over the note: -0.2 lets 220
        // Hz fall to 176 Hz.
        yield return new Sound("Audio/buttonNo", 0.16, false, new Note(0, 0.16, 220, Wave.Square, 0.8, -0.2));

        // Transitions, level-ups and rewards.
        yield return Rise("Audio/Common/ZhuanChang", 0.6, 300, 2.0, Wave.Noise, Wave.Sine);
        yield return Arpeggio("Audio/Common/LvUp", 0.08, C5, E5, G5, C6);
        yield return Arpeggio("Audio/Common/PropUp", 0.07, G4, C5, E5);
        yield return Arpeggio("Audio/Common/MedalSpread", 0.04, E5, G5, A5, C6, A5, G5);
        yield return Chime("Audio/Common/MedalGet", C6, 0.25);
        yield return Arpeggio("Audio/SkillUp", 0.09, C5, D5, E5, G5, C6);
        yield return Arpeggio("Audio/GetSkin", 0.1, G4, C5, E5, G5, C6, E5);
        // Twelve ticks, at 0 to 0.55 s; one at 0.6 s would not fit.
        yield return Ticks("Audio/chargenumber", 0.6, 0.05, 1800);

        // Reward popups.
        yield return Chime("Audio/FruitAudio/ItemSummary", A5, 0.18);
        yield return Rise("Audio/FruitAudio/FriutAppear", 0.35, 400, 1.0, Wave.Triangle, Wave.Sine);
        // The noise note has frequency 0 because noise has no pitch; the number only seeds its
        // generator. The two tones start later but end with the clip: 0.05 + 0.35 and 0.12 + 0.28
        // both give 0.4 s.
        yield return new Sound("Audio/FruitAudio/FruitOpen", 0.4, false, new Note(0, 0.1, 0, Wave.Noise, 0.5), new Note(0.05, 0.35, C5, Wave.Triangle, 0.8), new Note(0.12, 0.28, G5, Wave.Sine, 0.6));
        yield return Arpeggio("Audio/FruitAudio/GetGold", 0.05, E5, G5, C6, G5, C6);
        yield return Arpeggio("Audio/FruitAudio/GetGem", 0.06, A5, E5, A5, C6);
        yield return Chime("Audio/FruitAudio/ShardAppear", E5, 0.3);
        yield return Chime("Audio/FruitAudio/ShardTextAppear", G5, 0.2);
        yield return Rise("Audio/FruitAudio/ShardSpread", 0.4, 900, 0.8, Wave.Noise, Wave.Sine);
        yield return Chime("Audio/FruitAudio/ShardCollection", C6, 0.15);

        // Matching, tasks and the battle result.
        yield return Arpeggio("Audio/Match/MatchAppear", 0.08, D4, A4, D5);
        yield return Arpeggio("Audio/Task/TaskNewUnlock", 0.07, C5, G5, C6);
        yield return Arpeggio("Audio/Task/TaskRefreshNewHightQuality", 0.05, C5, E5, G5, C6, E5, G5, C6);
        yield return Rise("Audio/WarResult/PlayerSetOut", 0.5, 200, 1.5, Wave.Noise, Wave.Triangle);
        yield return Arpeggio("Audio/WarResult/MVPAppear", 0.09, G4, B4, D5, G5);
        yield return Rise("Audio/WarResult/BothSides2Center", 0.45, 150, 1.2, Wave.Noise, Wave.Triangle);
        yield return Chime("Audio/WarResult/CupAppear", G5, 0.25);
        yield return Ticks("Audio/WarResult/CupGet", 0.6, 0.06, 1500);
        // A slide of 0.8 takes the note from 500 Hz up to 900 Hz.
        yield return new Sound("Audio/WarResult/PlayerAndPropAppear", 0.25, false, new Note(0, 0.25, 500, Wave.Triangle, 0.8, 0.8));
        yield return Ticks("Audio/WarResult/ExpAdd", 0.5, 0.04, 2200);
        yield return Chime("Audio/WarResult/MedalGet", E5, 0.3);

        // Music loops and sounds of the audio bundle, by asset name, for the bundle builder to pack.
        yield return Loop("Audio/Bundle/bgmmain", 100, new[] { C3, A2, F3 - 87.31, G3 - 98.0 }, new[] { C5, E5, G5, E5, A4, C5, E5, C5, F4, A4, C5, A4, G4, B4, D5, B4 });
        // Halving a pitch lowers it by an octave, so F3 / 2 is about 87.3 Hz.
        yield return Loop("Audio/Bundle/bgmchoose", 120, new[] { A2, F3 / 2, C3, G3 / 2 }, new[] { A4, C5, E5, C5, F4, A4, C5, A4, E4, G4, C5, G4, D4, G4, B4, G4 });
        yield return Loop("Audio/Bundle/bgmwar", 140, new[] { D3 / 2, D3 / 2, F3 / 2, C3 / 2 }, new[] { D5, A4, D5, E5, D5, A4, F4, A4, F4, A4, C5, A4, C5, E5, G5, E5 });
        yield return Loop("Audio/Bundle/bgmfinish", 90, new[] { C3, F3 / 2, G3 / 2, C3 }, new[] { E5, G5, C6, G5, F4, A4, C5, A4, G4, B4, D5, B4, C5, E5, G5, C6 });
        // The battle modes' music, by the path their mode rows name.
        yield return Loop("Bgm/Battle1", 132, new[] { D3 / 2, F3 / 2, C3 / 2, D3 / 2 }, new[] { D5, F4 * 2, A5, F4 * 2, C5, E5, A4, E5, D5, F4 * 2, A5, C6, A5, F4 * 2, E5, C5 });
        yield return Loop("Bgm/Battle2", 150, new[] { A2, C3, G3 / 2, A2 }, new[] { A4, E5, A5, E5, C5, G5, C6, G5, G4, D5, G5, D5, A4, E5, A5, C6 });
        yield return Chime("Audio/Bundle/countdown", A5, 0.15);
        // The same numbers as Audio/chargenumber, so both paths get the same samples; change the
        // two together to keep them alike.
        yield return Ticks("Audio/Bundle/chargenumber", 0.6, 0.05, 1800);
        yield return Arpeggio("Audio/Bundle/doublestart", 0.06, C5, G5, C5, G5, C6);
        yield return Arpeggio("Audio/Bundle/finishheroappear", 0.1, C5, E5, G5, C6, G5, C6);
        yield return new Sound("Audio/Bundle/rewarded", 0.5, false, new Note(0, 0.08, 0, Wave.Noise, 0.3), new Note(0.04, 0.46, E5, Wave.Triangle, 0.7), new Note(0.14, 0.36, C6, Wave.Sine, 0.6));
        // The tutorial's and the hero trial's music, by the path their mode rows name.
        yield return Loop("Bgm/Guide", 110, new[] { C3, G3 / 2, A2, F3 / 2 }, new[] { G4, C5, E5, C5, D4 * 2, G4, B4, G4, A4, C5, E5, C5, F4, A4, C5, A4 });
        // Doubling raises a pitch by an octave: G4 * 2 is 784 Hz, as good as the G5 constant.
        yield return Loop("Bgm/Trial", 126, new[] { E3 / 2, A2, C3, D3 / 2 }, new[] { E5, B4, G4, B4, A4, E5, C5, E5, G4 * 2, E5, C5, E5, D5, A4, F4, A4 });
    }

    /// <summary>
    /// Starts a note every gap seconds, alternating triangle and sine. Notes last 0.25 s whatever
    /// the gap, so with a shorter gap they overlap.
    /// </summary>
    private static Sound Arpeggio(string path, double gap, params double[] pitches)
    {
        var notes = new List<Note>();
        for (int i = 0; i < pitches.Length; i++)
            notes.Add(new Note(i * gap, 0.25, pitches[i], i % 2 == 0 ? Wave.Triangle : Wave.Sine, 0.8));
        // The last note's start plus 0.26 s, which leaves 0.01 s after it ends. Four pitches 0.08
        // s apart give 0.24 + 0.26 = 0.5 s.
        return new Sound(path, (pitches.Length - 1) * gap + 0.26, false, notes.ToArray());
    }

    /// <summary>
    /// A sine with a quieter one an octave above, which stops at 60% of the length so the end is
    /// the plain pitch.
    /// </summary>
    private static Sound Chime(string path, double pitch, double length) =>
        new Sound(path, length, false, new Note(0, length, pitch, Wave.Sine, 0.8), new Note(0, length * 0.6, pitch * 2, Wave.Sine, 0.3));

    /// <summary>
    /// Both notes slide linearly to (1 + slide) times their start: from 300 with slide 2, the tone
    /// goes from 600 to 1800 Hz. With a noise body, from only seeds the noise there and the sweep
    /// is heard in the tone alone.
    /// </summary>
    private static Sound Rise(string path, double length, double from, double slide, Wave body, Wave tone) =>
        new Sound(path, length, false, new Note(0, length, from, body, 0.3, slide), new Note(0, length, from * 2, tone, 0.5, slide));

    private static Sound Ticks(string path, double length, double gap, double pitch)
    {
        var notes = new List<Note>();
        // A tick is added only if its 0.03 s fit in the length: 0.6 s with a gap of 0.06 gives ten
        // ticks, the last at 0.54. The gap must be above zero or the loop never ends.
        for (double t = 0; t + 0.03 <= length; t += gap)
            notes.Add(new Note(t, 0.03, pitch, Wave.Sine, 0.6));
        return new Sound(path, length, false, notes.ToArray());
    }

    /// <summary>A four-bar loop: a bass note per bar and sixteen melody notes, two per beat.</summary>
    private static Sound Loop(string path, double bpm, double[] bass, double[] melody)
    {
        double beat = 60.0 / bpm;
        // At 100 bpm a beat is 0.6 s and a bar 1.2 s, so four bars last 4.8 s.
        double bar = beat * 4 / 4 * 2; // two beats per bar keeps the loops short
        var notes = new List<Note>();
        for (int i = 0; i < bass.Length; i++)
        {
            notes.Add(new Note(i * bar, bar, bass[i], Wave.Triangle, 0.5));
            notes.Add(new Note(i * bar, bar, bass[i] * 2, Wave.Sine, 0.25));
        }
        // Spreads the melody evenly over the bars, whatever its count: 4.8 s over 16 notes is 0.3
        // s, half a beat at 100 bpm.
        double step = bar * bass.Length / melody.Length;
        for (int i = 0; i < melody.Length; i++)
            notes.Add(new Note(i * step, step * 1.6, melody[i], Wave.Sine, 0.35));
        // Melody notes last 1.6 steps, so the final one runs past the end (4.5 + 0.48 against 4.8
        // s). The loop flag makes Synth mix that tail into the beginning instead of cutting it.
        return new Sound(path, bar * bass.Length, true, notes.ToArray());
    }
}
