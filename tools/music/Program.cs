/*
 * Turns a text score into sound in three steps run by Renderer.Main: Score.Parse reads it, Render
 * plays it, Write stores the result. Parsing resolves beats to sample frames at once, so Score
 * hands over a flat, unsorted list of note-on and note-off events beside its tracks. Render sorts
 * that list and feeds it to the synthesizer block by block. Renderer.Rate ties the steps together,
 * as event frames, buffer lengths and the WAV header all count in it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MeltySynth;

// Renders a score (content/audio/music/scores/NAME.score) through a General MIDI SoundFont to a
// 16-bit WAV:  render-music SOUNDFONT SCORE OUT.wav
// A looping score is exactly its bars long, with the reverb and release tails folded back onto
// its start, so it loops without a seam; any other score ends with its tail.
return Renderer.Main(args);

static class Renderer
{
    public const int Rate = 44100;

    public static int Main(string[] args)
    {
        if (args.Length != 3) { Console.Error.WriteLine("usage: render-music SOUNDFONT SCORE OUT.wav"); return 2; }
        Score score;
        // Parsed before the SoundFont is loaded, so a mistake in the score is reported early, with
        // its file and line, and exit code 1.
        try { score = Score.Parse(File.ReadAllLines(args[1]), args[1]); }
        catch (FormatException e) { Console.Error.WriteLine(e.Message); return 1; }
        var synth = new Synthesizer(args[0], new SynthesizerSettings(Rate) { EnableReverbAndChorus = true });
        var (left, right) = Render(synth, score);
        Write(args[2], left, right);
        // Each note adds an on and an off event, hence the halving.
        Console.WriteLine($"{args[1]}: {score.Seconds:0.0} s, {score.Events.Count / 2} notes");
        return 0;
    }

    static (float[] l, float[] r) Render(Synthesizer synth, Score score)
    {
        // Seconds rendered past the last bar, so releases and reverb can die away.
        const float tail = 5f;
        int body = (int)Math.Round(score.Seconds * Rate);
        int total = body + (int)(tail * Rate);
        var l = new float[total];
        var r = new float[total];
        // Channel setup must precede the first note: program change (0xC0), then the controllers
        // for volume (7), pan (10) and reverb send (91).
        foreach (var t in score.Tracks)
        {
            synth.ProcessMidiMessage(t.Channel, 0xC0, t.Program, 0);
            synth.ProcessMidiMessage(t.Channel, 0xB0, 7, t.Volume);
            synth.ProcessMidiMessage(t.Channel, 0xB0, 10, t.Pan);
            synth.ProcessMidiMessage(t.Channel, 0xB0, 91, t.Reverb);
        }
        // Offs go before ons on the same frame; otherwise the end of one note would silence the
        // same key struck again at that moment.
        var events = score.Events.OrderBy(e => e.Frame).ThenBy(e => e.On ? 1 : 0).ToList();
        int next = 0, block = synth.BlockSize;
        for (int pos = 0; pos < total; pos += block)
        {
            // Events take effect only at block boundaries, so one that falls inside a block waits
            // for the next and sounds late by less than a block.
            while (next < events.Count && events[next].Frame <= pos)
            {
                var e = events[next++];
                if (e.On) synth.NoteOn(e.Channel, e.Key, e.Velocity); else synth.NoteOff(e.Channel, e.Key);
            }
            // Past the last bar, and once no event is pending, whatever still sounds is released;
            // false lets it fade instead of cutting it off.
            if (pos >= body && next >= events.Count) synth.NoteOffAll(false);
            // The last block is shortened to what is left of the buffers.
            int n = Math.Min(block, total - pos);
            synth.Render(l.AsSpan(pos, n), r.AsSpan(pos, n));
        }
        if (!score.Loop) return (l, r);
        // The tail that rings past the loop's end sounds again over its start.
        for (int i = body; i < total; i++) { l[i - body] += l[i]; r[i - body] += r[i]; }
        return (l[..body], r[..body]);
    }

    static void Write(string path, float[] l, float[] r)
    {
        using var w = new BinaryWriter(File.Create(path));
        // One frame is a 16-bit left and a 16-bit right sample, 4 bytes; the RIFF size is those
        // bytes plus the 36 of header that follow it.
        int frames = l.Length, bytes = frames * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Quiet enough never to clip here; the build script sets the loudness afterwards.
        for (int i = 0; i < frames; i++)
        {
            // Samples are interleaved, left first. At half gain a sample of 1 becomes 16383, and
            // the clamp acts only beyond ±2.
            w.Write((short)Math.Clamp(l[i] * 0.5f * 32767, -32767, 32767));
            w.Write((short)Math.Clamp(r[i] * 0.5f * 32767, -32767, 32767));
        }
    }
}

/// <summary>
/// Channel counts from 0, and the last three values go to the synthesizer as MIDI controller
/// values.
/// </summary>
sealed record Track(string Name, int Channel, int Program, int Volume, int Pan, int Reverb);
/// <summary>
/// Frame is an absolute position in samples from the start of the score; an off event carries
/// velocity 0.
/// </summary>
readonly record struct NoteEvent(int Frame, int Channel, int Key, int Velocity, bool On);

/// <summary>
/// The score format: "tempo BPM", "bars N" (4/4), "loop yes|no", then "track NAME program P
/// [volume V] [pan -1..1] [reverb R]" followed by indented lines of notes. A note is
/// NAME[+NAME...][/BEATS][!VELOCITY] (c4, f#3, bb2; a chord joins names with +); "r/BEATS" rests;
/// "[ ... ]xN" repeats; "|" marks bars and is ignored. Length and velocity carry over until changed.
/// </summary>
sealed class Score
{
    public double Tempo = 60;
    public int Bars = 8;
    public bool Loop = true;
    public List<Track> Tracks = new();
    public List<NoteEvent> Events = new();
    /// <summary>
    /// The length comes from the bars alone, not from the notes: the default 8 bars at tempo 60
    /// last 8 × 4 × 60 / 60 = 32 s.
    /// </summary>
    public double Seconds => Bars * 4 * 60 / Tempo;

    public static Score Parse(string[] lines, string file)
    {
        var s = new Score();
        Track? track = null;
        var body = new List<(string text, int line)>();
        // Plays the collected lines into events, each time from beat 0 with length 1 and velocity
        // 80, so nothing carries over from one track to the next. Frames are computed with the
        // tempo known at this point, so the tempo line has to come before the notes. Clearing the
        // body keeps them from being played twice.
        void Flush()
        {
            if (track == null) return;
            var tokens = Tokenise(body, file);
            double beat = 0, len = 1;
            int vel = 80;
            Play(tokens, ref beat, ref len, ref vel, s, track, file);
            body.Clear();
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var text = Regex.Replace(raw, @"(^|\s)#.*$", ""); // "#" starts a comment, but not inside c#4
            if (string.IsNullOrWhiteSpace(text)) continue;
            // Indentation alone tells notes from settings. Reading raw[0] cannot fail, as blank
            // lines were skipped above.
            if (char.IsWhiteSpace(raw[0])) { if (track == null) throw new FormatException($"{file}:{i + 1}: notes before any track"); body.Add((text, i + 1)); continue; }
            // An unindented line ends the current track's notes, so they are played before the
            // line changes anything.
            Flush();
            var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (w[0])
            {
                case "tempo": s.Tempo = Num(w, 1, file, i); break;
                case "bars": s.Bars = (int)Num(w, 1, file, i); break;
                // Only "yes" turns looping on; a score without this line loops by default.
                case "loop": s.Loop = w.Length > 1 && w[1] == "yes"; break;
                case "track":
                    if (w.Length < 4 || w[2] != "program") throw new FormatException($"{file}:{i + 1}: track NAME program P ...");
                    int vol = 100, pan = 64, rev = 40;
                    for (int k = 4; k + 1 < w.Length; k += 2)
                    {
                        var v = Num(w, k + 1, file, i);
                        if (w[k] == "volume") vol = (int)v;
                        else if (w[k] == "pan") pan = (int)Math.Round(64 + v * 63);
                        else if (w[k] == "reverb") rev = (int)v;
                        else throw new FormatException($"{file}:{i + 1}: unknown track setting '{w[k]}'");
                    }
                    // Channels count from 0 here, so the drums are 9: the ninth track gets 8 and
                    // the tenth skips to 10.
                    int ch = s.Tracks.Count >= 9 ? s.Tracks.Count + 1 : s.Tracks.Count; // channel 10 is the drums
                    track = new Track(w[1], ch, (int)Num(w, 3, file, i), vol, pan, rev);
                    s.Tracks.Add(track);
                    break;
                default: throw new FormatException($"{file}:{i + 1}: unknown line '{w[0]}'");
            }
        }
        Flush();
        return s;
    }

    static double Num(string[] w, int i, string file, int line) =>
        i < w.Length && double.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v
            : throw new FormatException($"{file}:{line + 1}: '{string.Join(' ', w)}' needs a number");

    /// <summary>
    /// Pads brackets with spaces so they split off even when written against a note: "[c4 d4]x2"
    /// gives "[", "c4", "d4", "]x2". Each token keeps its line number for error messages.
    /// </summary>
    static List<(string tok, int line)> Tokenise(List<(string text, int line)> body, string file)
    {
        var t = new List<(string, int)>();
        foreach (var (text, line) in body)
            foreach (var tok in Regex.Split(Regex.Replace(text.Replace("[", " [ "), @"\](x\d+)?", " ]$1 "), @"\s+"))
                if (tok.Length > 0 && tok != "|") t.Add((tok, line));
        return t;
    }

    /// <summary>
    /// Beat, length and velocity are passed by reference so they run on through repeats: a second
    /// pass starts with the length and velocity the first one ended on.
    /// </summary>
    static void Play(List<(string tok, int line)> toks, ref double beat, ref double len, ref int vel, Score s, Track tr, string file)
    {
        for (int i = 0; i < toks.Count; i++)
        {
            var (tok, line) = toks[i];
            if (tok == "[")
            {
                int depth = 1, j = i + 1;
                // Counts nesting depth, so j stops one past the bracket that closes this one. For
                // "[ c4 d4 ]x2" from i = 0, j ends at 4 and the inner range is the two notes.
                for (; j < toks.Count && depth > 0; j++) depth += toks[j].tok == "[" ? 1 : toks[j].tok.StartsWith(']') ? -1 : 0;
                var close = toks[j - 1].tok;
                int times = close.Length > 2 && close[1] == 'x' ? int.Parse(close[2..], CultureInfo.InvariantCulture) : 1;
                var inner = toks.GetRange(i + 1, j - i - 2);
                for (int k = 0; k < times; k++) Play(inner, ref beat, ref len, ref vel, s, tr, file);
                i = j - 1;
                continue;
            }
            // Groups are the names, the length and the velocity: "c4+e4/2!90" is a two-note chord
            // of 2 beats at velocity 90. A missing part keeps the last value.
            var m = Regex.Match(tok, @"^([a-gr][#b]?\d?(?:\+[a-g][#b]?\d)*)(?:/([\d.]+))?(?:!(\d+))?$");
            if (!m.Success) throw new FormatException($"{file}:{line}: '{tok}' is not a note");
            if (m.Groups[2].Success) len = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            if (m.Groups[3].Success) vel = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            if (m.Groups[1].Value != "r")
                foreach (var name in m.Groups[1].Value.Split('+'))
                {
                    int key = Key(name, file, line);
                    // Each note is let go at 97% of its length, just before the next begins: one
                    // beat at tempo 60 runs from frame 0 to 42777.
                    int on = Frame(s, beat), off = Frame(s, beat + len * 0.97);
                    s.Events.Add(new NoteEvent(on, tr.Channel, key, vel, true));
                    s.Events.Add(new NoteEvent(off, tr.Channel, key, 0, false));
                }
            // Advances once per token, so chord notes start together and a rest only moves time
            // on.
            beat += len;
        }
    }

    /// <summary>
    /// Rounds from the absolute beat, not from the previous note, so rounding errors do not add up;
    /// beat 1 at tempo 120 is frame 22050.
    /// </summary>
    static int Frame(Score s, double beat) => (int)Math.Round(beat * 60 / s.Tempo * Renderer.Rate);

    static int Key(string name, string file, int line)
    {
        // The letter's position in the string is its semitone above C, with blanks standing for
        // the black keys.
        int pc = "c d ef g a b".IndexOf(name[0]);
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        if (i >= name.Length || !char.IsDigit(name[i])) throw new FormatException($"{file}:{line}: '{name}' needs an octave");
        // Gives the MIDI key number: c4 is 12 × 5 + 0 = 60, and bb2 is 12 × 3 + 10 = 46.
        return 12 * (name[i] - '0' + 1) + pc;
    }
}
