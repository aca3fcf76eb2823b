using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

/// <summary>A game fixture with the survival classes' class-wide values back at their start, and small builders.</summary>
internal static class Survival
{
    public static GameFixture Fixture(bool physics = false)
    {
        TemperatureController.ResetClassWide();
        Inventory.ResetClassWide();
        Pickup.ResetClassWide();
        ArtefactCounter.ResetClassWide();
        var f = new GameFixture();
        if (physics) PhysicsWorld.Install(f.World, f.Loop);
        return f;
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)MathF.Round(seconds * 100)], 1, 100);

    /// <summary>An object with a collider, as a zone sees a body that enters it.</summary>
    public static Collider Body(this GameFixture f, string name, string tag = "Untagged", int layer = 0)
    {
        var o = f.World.Create(name);
        o.Tag = tag;
        o.Layer = layer;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A camera object carrying the survival image effects, all off.</summary>
    public static SceneObject EffectsCamera(this GameFixture f)
    {
        var cam = f.World.Create("PlayerCamera");
        cam.AddComponent<Camera>();
        foreach (var e in new ScreenEffect[]
                 {
                     cam.AddComponent<TapeRewindEffect>(), cam.AddComponent<NoiseAndScratchesEffect>(), cam.AddComponent<BlurEffect>(),
                 })
            e.Enabled = false;
        var red = cam.AddComponent<TelevisionEffect>();
        red.look = TelevisionLook.RedTint;
        red.Enabled = false;
        var chromatic = cam.AddComponent<TelevisionEffect>();
        chromatic.Enabled = false;
        return cam;
    }

    public static bool IsOn<T>(this SceneObject camera) where T : ScreenEffect => camera.GetComponent<T>()!.Enabled;

    public static bool ChromaticOn(this SceneObject camera) =>
        camera.GetComponents<TelevisionEffect>().Single(t => t.look == TelevisionLook.Chromatic).Enabled;
}

/// <summary>Hears the "Damage" message, as the player's damage handler does.</summary>
public sealed class DamageLog : Component
{
    public readonly List<float> Amounts = new();
    public float Total => Amounts.Sum();
    public void Damage(float amount) => Amounts.Add(amount);
}
