/*
 * Tests body temperature: how zones pull it, how it hurts the player, and how it drives frost, a
 * gauge and vodka. Rig builds a player with a collider, a damage log and the controller. Tests
 * call a zone's trigger methods directly with that collider, so no physics is installed, and then
 * run frames at 60 a second. Changes arrive through a static event, which both the rig and the
 * gauge follow.
 */
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Packages.FirstPerson;
using Exclusion.Packages.Ui;
using Exclusion.Physics;

namespace Exclusion.Game.Player.Tests;

public class TemperatureTests
{
    private sealed class Rig
    {
        public readonly GameFixture F = Survival.Fixture();
        public readonly SceneObject Player;
        public readonly TemperatureController Body;
        public readonly Collider Collider;
        public readonly DamageLog Hurt;
        public readonly List<float> Changes = new();

        public Rig(Action<TemperatureController>? setup = null)
        {
            Player = new SceneObject("Main Player") { Tag = "Player" };
            Collider = Player.AddComponent<CapsuleCollider>();
            Hurt = Player.AddComponent<DamageLog>();
            Body = Player.AddComponent<TemperatureController>();
            // Setup runs before the player joins the world, so the controller already has its
            // curves and effects when it starts.
            setup?.Invoke(Body);
            F.World.Add(Player);
            // The event belongs to the class, not to Body. The fixture's field initializer has
            // reset the class-wide state before this subscription is made.
            TemperatureController.OnTemperatureChanged += Changes.Add;
        }

        /// <summary>
        /// Passing a parent nests the new zone under it, and that depth decides which zone wins.
        /// </summary>
        public TemperatureZone Zone(float temperature, TemperatureZone? parent = null)
        {
            var o = F.World.Create("Zone " + temperature, parent?.Transform);
            var z = o.AddComponent<TemperatureZone>();
            z.temperature = temperature;
            o.AddComponent<BoxCollider>().isTrigger = true;
            return z;
        }
    }

    /// <summary>
    /// The gap to the zone shrinks by a factor of about e^-0.1 each second. From 36.6 towards -20
    /// the gap is 56.6: after 1 s it is 51.2, giving 31.2, and after 30 s it is 2.8, giving -17.2.
    /// </summary>
    [Fact]
    public void StandingInTheColdDriftsExponentiallyTowardsItsTemperature()
    {
        var rig = new Rig();
        rig.Zone(-20).OnTriggerEnter(rig.Collider);
        rig.F.Run(1);
        Assert.Equal(31.2f, rig.Body.temperature, 0.05f);
        rig.F.Run(29);
        Assert.Equal(-17.2f, rig.Body.temperature, 0.05f);
        Assert.Equal(rig.Body.temperature, rig.Changes[^1]);
        // One change per frame for 30 s at 60 frames a second.
        Assert.Equal(30 * 60, rig.Changes.Count);
    }

    [Fact]
    public void TheMostDeeplyNestedZoneWinsAndLeavingItReturnsToTheOuterTarget()
    {
        var rig = new Rig();
        var level = rig.Zone(36.6f);
        var cold = rig.Zone(-20, parent: level);
        level.OnTriggerEnter(rig.Collider);
        cold.OnTriggerEnter(rig.Collider);
        // Five seconds in the cold bring the body to about 14.3; five more towards 36.6 bring it
        // to about 23.1, well over the 5 degrees asked for below.
        rig.F.Run(5);
        var chilled = rig.Body.temperature;
        Assert.True(chilled < 30);

        cold.OnTriggerExit(rig.Collider);
        rig.F.Run(5);
        Assert.True(rig.Body.temperature > chilled + 5);
        Assert.Equal(new[] { level }, rig.Body.zones);
        // Depth counts the parents above a transform: level is 0, cold is 1 and the leaf is 2.
        Assert.Equal(2, TemperatureController.GetTransformDepth(rig.F.World.Create("leaf", cold.Transform).Transform));
    }

    [Fact]
    public void OutsideEveryZoneTheTemperatureHoldsAndNothingHurts()
    {
        var rig = new Rig(b => b.damageOverTemperature = AnimationCurve.Constant(-50, 50, 2f));
        var zone = rig.Zone(-20);
        zone.OnTriggerEnter(rig.Collider);
        rig.F.Run(1);
        Assert.Equal(2f, rig.Hurt.Total, 0.01f); // two per second, frame by frame
        // Each frame sends the curve's rate times the frame time, 2/60 here, so the total does not
        // depend on the frame rate.
        Assert.All(rig.Hurt.Amounts, a => Assert.Equal(2f / 60, a, 1e-5f));

        zone.OnTriggerExit(rig.Collider);
        var held = rig.Body.temperature;
        var hurt = rig.Hurt.Amounts.Count;
        rig.F.Run(2);
        Assert.Equal(held, rig.Body.temperature);
        Assert.Equal(hurt, rig.Hurt.Amounts.Count);
    }

    [Fact]
    public void ADestroyedZoneIsForgottenAndTheTemperatureHolds()
    {
        var rig = new Rig();
        var zone = rig.Zone(-20);
        // Registering directly skips the trigger, so the controller itself has to drop the zone
        // once it is destroyed.
        rig.Body.RegisterZone(zone); // destroyed without an exit reaching the body
        rig.F.Run(0.5);
        rig.F.World.DestroyImmediate(zone.SceneObject);
        var held = rig.Body.temperature;
        rig.F.Run(0.5);
        Assert.Empty(rig.Body.zones);
        Assert.Equal(held, rig.Body.temperature);
    }

    [Fact]
    public void TemperatureDamageNeedsAReceiverAndSaysSoWhenThereIsNone()
    {
        var rig = new Rig(b => b.damageOverTemperature = AnimationCurve.Constant(-50, 50, 1f));
        rig.F.World.Destroy(rig.Hurt);
        rig.Zone(0).OnTriggerEnter(rig.Collider);
        // About 30 frames try to deal damage, yet exactly one matching error line is expected.
        rig.F.Run(0.5);
        Assert.Single(rig.F.World.Log.Lines, l => l.StartsWith("Error: Message 'Damage' sent to '/Main Player' has no receiver"));
    }

    [Fact]
    public void FrostFollowsItsCurveAndComesOnAboveATenth()
    {
        var frost = new FrostEffect { Enabled = false };
        var rig = new Rig(b =>
        {
            b.postEffect = frost;
            // Linear from full frost at 0 degrees to none at 36.6, the starting temperature, so
            // the amount is 1 - t / 36.6.
            b.postEffectOverTemperature = new AnimationCurve(new Keyframe(0, 1), new Keyframe(36.6f, 0)) { interpolation = CurveInterpolation.Linear };
        });
        rig.F.Obj("PlayerCamera").AttachComponent(frost);
        rig.F.Run(0.05);
        Assert.False(frost.Enabled);
        Assert.Equal(0, frost.FrostAmount);

        rig.Body.ChangeTemperatureImmediate(-30); // 6.6 degrees: frost about 0.82
        rig.F.Run(0.05);
        Assert.True(frost.Enabled);
        Assert.Equal(1 - 6.6f / 36.6f, frost.FrostAmount, 0.01f);

        // The amount is still written below a tenth; only the effect is switched off.
        rig.Body.ChangeTemperatureImmediate(27); // 33.6: frost about 0.08
        rig.F.Run(0.05);
        Assert.False(frost.Enabled);
        Assert.Equal(3 / 36.6f, frost.FrostAmount, 0.01f);
    }

    [Fact]
    public void VodkaWarmsAtOnceBeyondTheLimitAndTheNextDriftClampsBack()
    {
        var rig = new Rig();
        var body = rig.Player.AddComponent<FirstPersonController>();
        rig.F.Run(0.05);
        // Vodka adds 5 degrees, so 43 becomes 48, past the limit of 45.
        rig.Body.temperature = 43;
        var vodka = rig.F.Build<VodkaPickup>(v => { });
        Assert.True(vodka.TryGive(body));
        Assert.Equal(48, rig.Body.temperature);
        Assert.Equal(48, rig.Changes[^1]);

        // The zone's target is itself above the limit. One frame of drift from 48 towards 46 would
        // barely move, so an exact 45 can only come from the clamp.
        rig.Zone(46).OnTriggerEnter(rig.Collider);
        rig.F.Run(1.0 / 60);
        Assert.Equal(45, rig.Body.temperature);
    }

    [Fact]
    public void VodkaStaysWhenThePlayerHasNoBodyTemperature()
    {
        var f = Survival.Fixture();
        var player = f.World.Create("Main Player");
        var body = player.AddComponent<FirstPersonController>();
        var vodka = f.Add<VodkaPickup>("Vodka");
        Assert.False(vodka.TryGive(body));
        // Gives a delayed destruction time to happen, so the check below would catch a vodka that
        // was used up.
        f.Run(0.05);
        Assert.False(vodka.SceneObject.IsDestroyed);
    }

    [Fact]
    public void APlayerAlreadyAtTheTargetRaisesNoChangeSoTheGaugeStays()
    {
        var rig = new Rig();
        var gauge = rig.F.World.Create("Gauge");
        var slider = gauge.AddComponent<UiSlider>();
        // A refreshed gauge would show (36.6 - 30) / 10 = 0.66, so an unchanged 0.25 shows that no
        // event reached it.
        slider.value = 0.25f; // as authored
        var indicator = gauge.AddComponent<TemperatureIndicator>();
        indicator.minTemperature = 30;
        indicator.maxTemperature = 40;
        rig.Zone(36.6f).OnTriggerEnter(rig.Collider);
        rig.F.Run(1);
        Assert.Empty(rig.Changes);
        Assert.Equal(0.25f, slider.value);
        Assert.Equal(36.6f, rig.Body.temperature);
    }

    /// <summary>
    /// The ratio is (temperature - 30) / 10 held between 0 and 1: 35 gives 0.5, 20 gives -1 and
    /// shows 0, 48 gives 1.8 and shows 1. The gradient runs from blue to red, so red equals the
    /// ratio and blue the rest.
    /// </summary>
    [Theory]
    [InlineData(35f, 0.5f)]
    [InlineData(20f, 0f)]  // below the gauge: pinned to its end
    [InlineData(48f, 1f)]
    public void TheGaugeShowsTheRatioAndItsColourOnEveryChange(float temperature, float ratio)
    {
        var rig = new Rig();
        var gauge = rig.F.World.Create("Gauge");
        var slider = gauge.AddComponent<UiSlider>();
        var sprite = rig.F.World.Create("Fill").AddComponent<UiSprite>();
        var indicator = gauge.AddComponent<TemperatureIndicator>();
        indicator.minTemperature = 30;
        indicator.maxTemperature = 40;
        indicator.sprite = sprite;
        indicator.indicatorColorOvertemperature = new Gradient(
            new[] { new GradientColorKey(new Color(0, 0, 1), 0), new GradientColorKey(new Color(1, 0, 0), 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) });
        rig.F.Run(0.05);

        // The method takes a difference, not a target; from 36.6 to 35 it is passed -1.6.
        rig.Body.ChangeTemperatureImmediate(temperature - rig.Body.temperature);
        Assert.Equal(ratio, slider.value, 1e-4f);
        Assert.Equal(ratio, sprite.color.R, 1e-3f);
        Assert.Equal(1 - ratio, sprite.color.B, 1e-3f);

        rig.F.World.DestroyImmediate(gauge);
        var shown = slider.value;
        // Chosen to give a different ratio from the one shown, 0.1 against 0.5, or 0.5 against 0
        // or 1, so a gauge that still listened would move the slider.
        var elsewhere = ratio == 0.5f ? 31f : 35f;
        rig.Body.ChangeTemperatureImmediate(elsewhere - rig.Body.temperature); // a destroyed gauge no longer listens
        Assert.Equal(shown, slider.value);
    }
}
