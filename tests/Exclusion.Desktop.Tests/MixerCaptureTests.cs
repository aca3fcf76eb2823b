using System.Numerics;
using Exclusion.Audio;
using Exclusion.Desktop.Audio;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Desktop.Tests;

/// <summary>The mixer capture hears each source as the device would: gain from distance, bus and ducking, balance, and nothing past a clip's end.</summary>
public class MixerCaptureTests
{
    [Fact]
    public void TheCaptureHoldsWhatTheMixSendsOut()
    {
        var world = new World();
        var loop = new GameLoop(world);
        var module = AudioModule.Install(world, loop);
        var tone = AudioClip.FromSamples("tone", Enumerable.Range(0, 22050).Select(i => 0.5f * MathF.Sin(i * 2 * MathF.PI * 441 / 22050)).ToArray(), 1, 22050);
        var source = world.Create("Music").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.bus = AudioBus.Music;
        source.clip = tone;
        source.panStereo = 1;                // all to the right
        module.Mix.SetBusVolume(AudioBus.Music, 0.5f);
        source.Play();
        var path = Path.Combine(Path.GetTempPath(), $"capture-{Guid.NewGuid():N}.wav");
        var recorder = new AudioRecorder(path);
        var ear = new ListenerPose(Vector3.Zero, Vector3.UnitX, Vector3.Zero);
        for (int i = 0; i < 90; i++)          // about 1.5 s: the 1 s clip, then silence
        {
            var dt = i % 3 == 0 ? 1 / 47f : 1 / 61f; // uneven frames, as a real window gives, not whole samples long
            loop.Frame(dt);
            recorder.BeginFrame(dt);
            recorder.Hear(source, SourceMix.Of(source, module.Mix, ear, occlusion: 1));
            recorder.EndFrame();
        }
        recorder.Dispose();
        try
        {
            var data = File.ReadAllBytes(path);
            var pcm = new short[(data.Length - 44) / 2];
            Buffer.BlockCopy(data, 44, pcm, 0, pcm.Length * 2);
            float Peak(int channel, int from, int to)
            {
                float p = 0;
                for (int f = from; f < to; f++) p = MathF.Max(p, MathF.Abs(pcm[2 * f + channel] / 32768f));
                return p;
            }
            Assert.InRange(recorder.Seconds, 1.61, 1.63);
            // No seams at frame boundaries: the sine never steps further than its own slope allows.
            float step = 0;
            for (int f = 4411; f < 40000; f++) step = MathF.Max(step, MathF.Abs(pcm[2 * f + 1] - pcm[2 * f - 1]) / 32768f);
            Assert.InRange(step, 0.01f, 0.25f * 2 * MathF.PI * 441 / AudioRecorder.Rate * 1.1f);
            Assert.InRange(Peak(1, 4410, 30000), 0.24f, 0.26f);   // 0.5 at half the music bus
            Assert.Equal(0f, Peak(0, 0, 40000));                   // nothing on the left
            Assert.Equal(0f, Peak(1, 46000, 66000));               // the clip has ended
            Assert.Equal(0, recorder.ClippedSamples);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AWallBetweenASoundAndTheEarMufflesItAndOpenGroundDoesNot()
    {
        var world = new World();
        var loop = new GameLoop(world);
        PhysicsWorld.Install(world, loop);
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 3, 0.3f);
        loop.Frame(1 / 60.0);
        var occlusion = new AudioOcclusion(world);
        var ear = new Vector3(0, 1.6f, 0);
        Assert.Equal(AudioOcclusion.Muffled, occlusion.Target(new Vector3(0, 1, 10), ear));
        Assert.Equal(1f, occlusion.Target(new Vector3(6, 1, 10), ear));     // round the wall's end
        Assert.Equal(1f, occlusion.Target(new Vector3(0, 1, 0.3f), ear));   // right by the ear
        wall.SetActive(false);
        loop.Frame(1 / 60.0);
        Assert.Equal(1f, occlusion.Target(new Vector3(0, 1, 10), ear));
        // The level follows over a few frames rather than jumping.
        var level = AudioOcclusion.Follow(1, AudioOcclusion.Muffled, 1 / 60f);
        Assert.InRange(level, AudioOcclusion.Muffled + 0.3f, 0.99f);
    }
}
