using Exclusion.Engine;

namespace Exclusion.Game.Flow;

/// <summary>
/// The full-screen fader every scene holds. Direction, speed and opacity are class-wide and
/// survive scene loads, so a speed set by a loader in one scene is the speed the next scene
/// fades in at. Each overlay pass advances the opacity by a full frame's worth.
/// </summary>
public sealed class FadeInOut : Component
{
    public const float DefaultSpeed = 0.3f;

    /// <summary>Change of opacity per second of frame time.</summary>
    public static float fadeSpeed = DefaultSpeed;
    /// <summary>0 clear … 1 opaque.</summary>
    public static float alpha = 1f;
    /// <summary>+1 fades out (towards opaque), -1 fades in, 0 holds.</summary>
    public static int fadeDir = -1;

    /// <summary>Image stretched over the screen.</summary>
    public string fadeOutTexture = "black";
    /// <summary>Overlay depth; lower draws on top.</summary>
    public int drawDepth = -1000;
    public Color color = Color.White;

    /// <summary>Back to the values the program starts with (tests and a fresh run).</summary>
    public static void ResetClassWide()
    {
        fadeSpeed = DefaultSpeed;
        alpha = 1f;
        fadeDir = -1;
    }

    /// <summary>Fade towards opaque at the given speed.</summary>
    public static void FadeOut(float speed)
    {
        fadeDir = 1;
        fadeSpeed = speed;
    }

    /// <summary>Fade towards clear at the given speed.</summary>
    public static void FadeIn(float speed)
    {
        fadeDir = -1;
        fadeSpeed = speed;
    }

    public void fadeIn() => fadeDir = -1;
    public void fadeOut() => fadeDir = 1;

    protected override void Start()
    {
        alpha = 1f;
        fadeIn();
    }

    protected override void OnOverlay()
    {
        alpha += fadeDir * fadeSpeed * Time.DeltaTime;
        alpha = Math.Clamp(alpha, 0f, 1f);
        var overlay = World!.Overlay;
        overlay.Depth = drawDepth;
        overlay.DrawTexture(new Rect(0, 0, World.Screen.Width, World.Screen.Height), fadeOutTexture, color.WithAlpha(alpha));
    }
}
