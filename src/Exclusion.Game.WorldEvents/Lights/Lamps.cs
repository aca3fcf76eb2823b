using System.Collections;
using Exclusion.Engine;
using Exclusion.Rendering;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// A failing lamp, forever from the moment it is loaded: on at a random intensity for a random
/// moment, then off for another; the lamp object follows the light (and, for the variant with an
/// "off" model, that model shows while the light is out). A flicker time of 0 flickers every frame.
/// Hiding its object ends the routine; showing it again starts the flicker once more.
/// </summary>
public class LightFlicker : Component
{
    public float minFlickerSpeed = 0.01f;
    public float maxFlickerSpeed = 0.1f;
    public float minLightIntensity;
    public float maxLightIntensity = 1f;
    public SceneObject? Lamp;

    private Light? _light;
    private readonly WaitSeconds _wait = new(0);

    protected virtual SceneObject? OffModel => null;

    private Routine? _flicker;

    protected override void Awake()
    {
        _light = GetComponent<Light>();
        BeginFlicker();
    }

    // Deactivation ends the routine; a lamp shown again flickers on from where it starts.
    protected override void OnEnable() => BeginFlicker();

    private void BeginFlicker()
    {
        if (_flicker is { IsDone: false }) return;
        _flicker = StartRoutine(Flicker(), "Flicker");
    }

    private IEnumerator Flicker()
    {
        while (true)
        {
            Switch(true);
            if (_light != null) _light.intensity = Random.Range(minLightIntensity, maxLightIntensity);
            _wait.Seconds = Random.Range(minFlickerSpeed, maxFlickerSpeed);
            yield return _wait;
            Switch(false);
            _wait.Seconds = Random.Range(minFlickerSpeed, maxFlickerSpeed);
            yield return _wait;
        }
    }

    private void Switch(bool on)
    {
        if (_light != null) _light.Enabled = on;
        SetShown(Lamp, on);
        SetShown(OffModel, !on);
    }
}

public sealed class LightFlickerNew : LightFlicker
{
    /// <summary>Shown while the lamp is off.</summary>
    public SceneObject? LampOFF;
    protected override SceneObject? OffModel => LampOFF;
}

/// <summary>Colour comparison with a negligible difference, as lights are compared.</summary>
internal static class LightColors
{
    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-9f;
    }
}

/// <summary>
/// Pulses its light smoothly between the light's own colour and <see cref="distortColor"/>, one way
/// in 1 / <see cref="blinkFrequency"/> seconds. The blend value is not clamped: after passing an end
/// it first comes back into range before the colour moves again.
/// </summary>
public sealed class lerpedLight : Component
{
    public Color distortColor = Color.White;
    public Color baseColor;
    public float blinkFrequency = 1f;
    public float lerper;
    public int direction = 1;
    public Light? myLight;

    protected override void Start()
    {
        myLight = GetComponent<Light>();
        if (myLight != null) baseColor = myLight.color;
    }

    protected override void Update()
    {
        if (myLight == null) return;
        if (direction > 0) lerper += blinkFrequency * Time.DeltaTime;
        else if (direction < 0) lerper -= blinkFrequency * Time.DeltaTime;
        myLight.color = Color.Lerp(baseColor, distortColor, lerper);
        if (LightColors.Same(myLight.color, distortColor)) direction = -1;
        if (LightColors.Same(myLight.color, baseColor)) direction = 1;
    }
}

/// <summary>Jumps its light between its own colour and <see cref="distortColor"/> at irregular intervals of 0.5 to 1 × <see cref="blinkFrequency"/>.</summary>
public sealed class distortedLight : Component
{
    public Color distortColor = Color.White;
    public Color baseColor;
    public float blinkFrequency = 1f;
    public float blinkIterator;
    public Light? myLight;

    protected override void Start()
    {
        myLight = GetComponent<Light>();
        if (myLight != null) baseColor = myLight.color;
    }

    protected override void Update()
    {
        if (myLight == null) return;
        blinkIterator += Time.DeltaTime;
        if (blinkIterator < blinkFrequency) return;
        blinkIterator = Random.Range(0f, blinkFrequency) * 0.5f;
        myLight.color = LightColors.Same(myLight.color, distortColor) ? baseColor : distortColor;
    }
}
