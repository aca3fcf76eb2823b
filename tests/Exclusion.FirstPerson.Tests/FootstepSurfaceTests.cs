/*
 * Checks how a footstep finds its sound: GroundSurface.Of turns a material's name and texture into
 * a surface, and Footsteps plays a clip listed for that surface, or a general one if it has none.
 * The walking test reads what was played from the AudioSource.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Packages.FirstPerson;
using Exclusion.Rendering;

namespace Exclusion.Packages.FirstPerson.Tests;

public class FootstepSurfaceTests
{
    [Theory]
    [InlineData("snow", "concrete", GroundSurface.Snow)]      // the name says more than the texture
    [InlineData("floor_plate", "metal", GroundSurface.Metal)]
    [InlineData("lawn", "grass", GroundSurface.Grass)]
    [InlineData("yard", "foliage", GroundSurface.Grass)]
    [InlineData("Puddle", "asphalt", GroundSurface.Water)]
    [InlineData("road", "asphalt", GroundSurface.Concrete)]
    [InlineData("plank", "wood", GroundSurface.Earth)]         // nothing it knows: earth
    [InlineData("", "", GroundSurface.Earth)]
    public void AMaterialNamesItsSurface(string name, string texture, string surface) =>
        Assert.Equal(surface, GroundSurface.Of(name, texture));

    [Fact]
    public void StepsOnSnowSoundLikeSnowAndFallBackToTheGeneralStepsElsewhere()
    {
        // Without the fixture's own floor, the snow box is the only ground to step on.
        var f = new PlayerFixture(floor: false);
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), false,
            new MeshRenderer { material = new Material { name = "snow_field", texture = "concrete" } });
        var audio = f.Player.AddComponent<AudioSource>();
        var steps = f.Player.AddComponent<Footsteps>();
        AudioClip Clip(string n) => AudioClip.FromSamples(n, new float[2205], 1, 22050);
        var general = Clip("general");
        steps.Clips = [general];
        steps.Surfaces["snow"] = [Clip("snow1"), Clip("snow2")];
        // A decoy that must not be heard.
        steps.Surfaces["metal"] = [Clip("metal1")];
        f.Frames(5);
        f.World.Input.SetAxis("Vertical", 1);
        f.Frames(60);
        Assert.True(steps.StepCount >= 4);
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(audio.OneShots);
        Assert.All(audio.OneShots, s => Assert.StartsWith("snow", s.Clip.name));

        steps.Surfaces.Remove("snow");   // a surface without its own steps takes the general ones
        // Clears the recorded snow steps, which would fail the last check.
        audio.Stop();
        // The axis is still held at 1, so the player walks on.
        f.Frames(60);
        Assert.NotEmpty(audio.OneShots);
        Assert.All(audio.OneShots, s => Assert.Same(general, s.Clip));
    }
}
