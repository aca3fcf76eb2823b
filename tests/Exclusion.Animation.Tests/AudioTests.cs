/*
 * Checks audio sources, voice lines, the mixer, distance maths and WAV parsing against synthesised
 * tones, with no sound files. Most tests put objects into a Fixture's world, step time with Run,
 * and read back the playback state. Since time moves in steps, positions are compared within small
 * windows rather than exactly, and calls made without a Run between them happen at the same game
 * time.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Animation.Tests;

public class AudioTests
{
    /// <summary>
    /// The duration is what the timing checks count on; the name lets a test tell which clip was
    /// chosen.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        SoundSynth.ToClip(new SoundDefinition { name = name, duration = seconds, layers = { new SoundLayer { frequency = 300 } } });

    /// <summary>
    /// The clip and playOnAwake are set before the object joins the world, so the source never
    /// enters it half configured. Playback is left to the caller by default.
    /// </summary>
    private static (Fixture f, AudioSource src) Source(AudioClip? clip, bool playOnAwake = false)
    {
        var f = new Fixture();
        var obj = new SceneObject("Speaker");
        var src = obj.AddComponent<AudioSource>();
        src.clip = clip;
        src.playOnAwake = playOnAwake;
        f.World.Add(obj);
        return (f, src);
    }

    /// <summary>
    /// Real length is clip length / (pitch × time scale), while src.time counts clip seconds. For
    /// pitch 2 the 1 s clip lasts 0.5 s: after 0.46 s the time must lie in 0.88..0.96, and 0.06 s
    /// more passes the end, which resets it to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(2f, 1f, 0.5)]
    [InlineData(1f, 0.5f, 2.0)]     // half time scale: twice the real time
    public void ASourceStopsPlayingAfterItsClipInGameTime(float pitch, float timeScale, double realSeconds)
    {
        var (f, src) = Source(Tone("beep", 1f));
        f.World.Time.TimeScale = timeScale;
        src.pitch = pitch;
        src.Play();
        Assert.True(src.isPlaying);
        f.Run(realSeconds - 0.04);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, (realSeconds - 0.06) * timeScale * pitch, (realSeconds - 0.02) * timeScale * pitch);
        f.Run(0.06);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void LoopingPausingAndStopping()
    {
        var (f, src) = Source(Tone("hum", 0.5f));
        src.loop = true;
        src.Play();
        f.Run(1.3);
        Assert.True(src.isPlaying);
        // 1.3 s is two full passes of the 0.5 s clip plus 0.3 s. The same window after the pause
        // shows that the paused second did not advance it.
        Assert.InRange(src.time, 0.28f, 0.32f);
        src.Pause();
        f.Run(1);
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.InRange(src.time, 0.28f, 0.32f);
        src.Stop();
        Assert.False(src.isPlaying);
        src.clip = null;
        src.Play();                         // nothing to play
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void AOneShotPlaysOverTheClipWithoutReplacingIt()
    {
        var music = Tone("music", 10f);
        var click = Tone("click", 0.2f);
        var (f, src) = Source(music);
        src.PlayOneShot(click, 0.5f);
        Assert.Same(music, src.clip);
        Assert.True(src.isPlaying);
        // isPlaying also counts one-shots, so IsClipPlaying is what shows that the music itself
        // never started.
        Assert.False(src.IsClipPlaying);
        var shot = Assert.Single(src.OneShots);
        Assert.Equal(0.5f, shot.VolumeScale);
        f.Run(0.3);
        Assert.Empty(src.OneShots);
        Assert.False(src.isPlaying);
        src.PlayOneShot(null);              // a missing clip plays nothing
        Assert.Empty(src.OneShots);
    }

    [Fact]
    public void AVoiceObjectStartsItsLineWhenShownAndStopsWhenHidden()
    {
        var f = new Fixture();
        var caption = new SceneObject("Lebel00S");
        var voice = caption.AddComponent<VoiceObject>();
        voice.line = Tone("line", 2f);
        // Hidden before it joins the world, so the first SetActive(true) below is what starts the
        // line.
        caption.SetActive(false);
        f.World.Add(caption);
        f.Run(0.5);
        Assert.False(voice.IsSpeaking);
        caption.SetActive(true);
        // The test adds no AudioSource itself; the voice object has to come with one.
        var src = caption.GetComponent<AudioSource>()!;
        Assert.Same(voice.line, src.clip);
        Assert.True(voice.IsSpeaking);
        f.Run(1);
        Assert.True(voice.IsSpeaking);
        caption.SetActive(false);
        Assert.False(src.isPlaying);
        caption.SetActive(true);            // shown again: the line starts over
        Assert.Equal(0f, src.time);
        f.Run(2.1);
        Assert.False(voice.IsSpeaking);
    }

    [Theory]
    [InlineData(0, "ru")]   // no language chosen yet: Russian, like the captions
    [InlineData(1, "ru")]
    [InlineData(2, "en")]
    public void AVoiceObjectSpeaksTheStoredLanguageOnTheVoiceBus(int language, string expected)
    {
        // The stored language is set before the object is shown, and the two clips differ in name
        // so the assert can tell which was picked.
        var f = new Fixture();
        f.World.Prefs.SetInt(VoiceObject.LanguageKey, language);
        var obj = new SceneObject("Saund01");
        var voice = obj.AddComponent<VoiceObject>();
        voice.lineRu = Tone("ru", 1f);
        voice.lineEn = Tone("en", 1.5f);
        obj.SetActive(false);
        f.World.Add(obj);
        obj.SetActive(true);
        var src = obj.GetComponent<AudioSource>()!;
        Assert.Equal(expected, src.clip!.name);
        Assert.Equal(AudioBus.Voice, src.bus);
        Assert.True(voice.IsSpeaking);
    }

    [Fact]
    public void ALineDucksMusicAndAmbienceWhileItPlaysAndTheBusesScaleWhatIsHeard()
    {
        var f = new Fixture();
        var mix = f.Audio.Mix;
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.bus = AudioBus.Music;
        music.clip = Tone("bed", 30f);
        music.loop = true;
        f.World.Add(music.SceneObject);
        var line = new SceneObject("Line");
        var voice = line.AddComponent<VoiceObject>();
        voice.lineRu = Tone("line", 2f);
        line.SetActive(false);
        f.World.Add(line);
        f.Run(0.5);
        // With no line speaking yet, this is the undisturbed level that the music must return to
        // at the end.
        Assert.Equal(1f, mix.Gain(AudioBus.Music));

        line.SetActive(true);
        f.Run(1);
        Assert.Equal(AudioMix.DuckLevel, mix.Gain(AudioBus.Music), 3);
        Assert.Equal(AudioMix.DuckLevel, mix.Gain(AudioBus.Ambience), 3);
        Assert.Equal(1f, mix.Gain(AudioBus.Voice));
        Assert.Equal(1f, mix.Gain(AudioBus.Effects));
        f.Run(1.2);                          // the line is over: the music comes back up
        Assert.False(voice.IsSpeaking);
        // The 2 s line ended about 0.2 s ago, so a gain strictly between ducked and full proves
        // the music fades back instead of jumping.
        Assert.InRange(mix.Gain(AudioBus.Music), AudioMix.DuckLevel + 0.05f, 0.99f);
        f.Run(1);
        Assert.Equal(1f, mix.Gain(AudioBus.Music));

        mix.SetBusVolume(AudioBus.Music, 0.5f);
        mix.MasterVolume = 0.5f;
        mix.SetBusVolume(AudioBus.Effects, 7f);   // a slider out of range is held at its end
        // Bus and master volumes multiply: 0.5 × 0.5 = 0.25 for music, while effects, held at 1,
        // give 0.5.
        Assert.Equal(0.25f, mix.Gain(AudioBus.Music), 4);
        Assert.Equal(0.5f, mix.Gain(AudioBus.Effects), 4);
        // Assert.Throws wants the exact type, so NaN must raise ArgumentException itself and not a
        // subclass.
        Assert.Throws<ArgumentException>(() => mix.SetBusVolume(AudioBus.Voice, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => mix.SetBusVolume((AudioBus)9, 1));
    }

    [Fact]
    public void AClipPlayedAgainStraightAfterItselfNeverSoundsTheSame()
    {
        var (f, src) = Source(null);
        var step = Tone("step", 0.2f);
        var other = Tone("other", 0.2f);
        // No Run comes between the plays, so all six shots are still live and each can be compared
        // with the one before. A difference in either pitch or volume is enough.
        for (int i = 0; i < 6; i++) src.PlayOneShot(step, 0.5f);
        var shots = src.OneShots;
        Assert.Equal(1f, shots[0].Pitch);
        Assert.Equal(0.5f, shots[0].VolumeScale);
        for (int i = 1; i < shots.Count; i++)
            Assert.True(shots[i].Pitch != shots[i - 1].Pitch || shots[i].VolumeScale != shots[i - 1].VolumeScale, $"play {i} repeats play {i - 1}");
        src.PlayOneShot(other);
        src.PlayOneShot(step);              // after another clip it starts again as made
        Assert.Equal(1f, src.OneShots[^1].Pitch);
        src.pitch = 0.5f;                   // slow motion still carries through
        src.PlayOneShot(step);
        // The variation multiplies the source's pitch, so at 0.5 a repeat may rise by at most a
        // tenth, to 0.55.
        Assert.InRange(src.OneShots[^1].Pitch, 0.5f, 0.55f);
    }

    [Fact]
    public void DistanceAndMotionShapeWhatTheListenerHears()
    {
        var (f, src) = Source(Tone("siren", 5f));
        src.spatialBlend = 1;
        src.minDistance = 2;
        src.volume = 0.8f;
        // Full volume holds within minDistance; beyond it the gain falls as minDistance /
        // distance, so at 4 it is 0.8 × 2/4 = 0.4.
        Assert.Equal(0.8f, src.GainAt(new Vector3(1, 0, 0)), 4);
        Assert.Equal(0.4f, src.GainAt(new Vector3(4, 0, 0)), 4);
        src.rolloffMode = AudioRolloff.Linear;
        src.maxDistance = 10;
        Assert.Equal(0f, src.GainAt(new Vector3(20, 0, 0)));
        src.mute = true;
        Assert.Equal(0f, src.GainAt(Vector3.Zero));
        // A source 10 units away closes on a still listener at 30 units per second, which raises
        // the pitch. The last argument is the effect's strength, and 0 must give exactly 1.
        Assert.True(AudioMath.Doppler(new Vector3(0, 0, 10), new Vector3(0, 0, -30), Vector3.Zero, Vector3.Zero, 1) > 1.05f);
        Assert.Equal(1f, AudioMath.Doppler(new Vector3(0, 0, 10), new Vector3(0, 0, -30), Vector3.Zero, Vector3.Zero, 0));
        // The listener stands 5 units to the left of the source with +X as its right, so the sound
        // is fully right.
        Assert.Equal(1f, src.PanAt(Vector3.Zero - new Vector3(5, 0, 0), Vector3.UnitX), 4);
    }

    [Fact]
    public void WavFilesAreReadAndBrokenOnesSayWhy()
    {
        var frames = 11025;
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        // The u8 literals write raw bytes; a string would get a length prefix and spoil the
        // header. The fields describe 16-bit mono PCM at 22050 Hz, so 11025 frames last 0.5 s.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i % 2 == 0 ? 16384 : -16384));
        var clip = AudioFiles.ParseWav("door", wav.ToArray(), "door.wav");
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Equal(0.5f, clip.GetSamples()[0], 4);
        // 16384 / 32768 is 0.5; one step lower is accepted to allow for rounding on the way back
        // from float.
        Assert.InRange(clip.GetPcm16()[0], (short)16383, (short)16384);

        // The RIFF and WAVE tags are valid but only four stray bytes follow, so parsing gets past
        // the tags and fails for lack of a format chunk. The message must name the file too.
        var bad = Assert.Throws<InvalidDataException>(() => AudioFiles.ParseWav("x", "RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "content/sounds/x.wav"));
        Assert.Contains("content/sounds/x.wav", bad.Message);
        Assert.Contains("no format chunk", bad.Message);
    }
}
