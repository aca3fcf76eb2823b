/*
 * Looks up each name in a SoundLibrary, renders those that have a definition with SoundSynth, and
 * writes the samples behind a hand-built mono WAV header.
 */
using Exclusion.Animation;
using Exclusion.Audio;

// render-effects CONTENT_SOUNDS OUT_DIR: every synthesised sound of the folder as a 16-bit WAV.
if (args.Length != 2) { Console.Error.WriteLine("usage: render-effects CONTENT_SOUNDS OUT_DIR"); return 2; }
var library = new SoundLibrary(args[0]);
int count = 0;
foreach (var name in library.Names())
{
    var def = library.FindDefinition(name);
    if (def == null) continue; // a recording, not a recipe
    var samples = SoundSynth.Render(def);
    // Slashes become underscores so that a name such as a/b gives the flat file a_b.wav.
    var path = Path.Combine(args[1], name.Replace('/', '_') + ".wav");
    using var w = new BinaryWriter(File.Create(path));
    int bytes = samples.Length * 2;
    w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(def.sampleRate); w.Write(def.sampleRate * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(bytes);
    // Clamping comes first, as a sample beyond ±1 would not fit a short; 0.5 becomes 16384.
    foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    count++;
}
Console.WriteLine($"{count} effects rendered to {args[1]}");
return 0;
