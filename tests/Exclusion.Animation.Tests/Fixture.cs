/*
 * Gives each test its own world, game loop and installed animation and audio modules, so no world
 * state is shared between tests. Run and Step move it forward by the same fixed frame, in seconds
 * or in frames, and static helpers parse inline clips and find the content folder.
 */
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Animation.Tests;

/// <summary>A world with the animation and audio modules, stepped at a fixed frame time.</summary>
public sealed class Fixture
{
    public readonly World World = new();
    public readonly GameLoop Loop;
    public readonly AnimationModule Animation;
    public readonly AudioModule Audio;
    public const double Frame = 0.02;

    public Fixture()
    {
        Loop = new GameLoop(World);
        Animation = AnimationModule.Install(World, Loop);
        Audio = AudioModule.Install(World, Loop);
    }

    public void Run(double seconds)
    {
        // Rounds because a quotient such as 0.96 / 0.02 may fall just below 48, and a plain cast
        // would then lose a frame.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Loop.Frame(Frame);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(Frame);
    }

    public static AnimationClip Clip(string yaml, string name = "test") => ClipLoader.Parse(yaml, "test.yaml", name);

    /// <summary>The content folder of the repository, found upwards from the test binaries.</summary>
    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                // Both subfolders are required, so an unrelated folder named content on the way up
                // is passed over.
                if (Directory.Exists(Path.Combine(c, "clips")) && Directory.Exists(Path.Combine(c, "sounds"))) return c;
            }
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }
}
