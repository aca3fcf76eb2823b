using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;

namespace Exclusion.Game.WorldEvents;

/// <summary>Turns its object by <see cref="rotationSpeed"/> degrees per second per local axis.</summary>
public class fanRotate : Component
{
    public Vector3 rotationSpeed;

    protected override void Update() => Transform.Rotate(rotationSpeed * Time.DeltaTime);
}

/// <summary>The same fan, placed separately by the scenes.</summary>
public sealed class fanRotate1 : fanRotate;

/// <summary>Spins about its local vertical axis from a random starting angle.</summary>
public sealed class Rotateobject : Component
{
    public float speed;

    protected override void Start() => Transform.Rotate(new Vector3(0, Random.Range(0f, 360f), 0));

    protected override void Update() => Transform.Rotate(new Vector3(0, speed * Time.DeltaTime, 0));
}

/// <summary>Spins about the up direction taken in its own frame (its local vertical axis).</summary>
public sealed class Spin1 : Component
{
    public float speed = 10f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY * (speed * Time.DeltaTime));
}

/// <summary>
/// Scrolls the main texture of its renderer's shared material downwards; every object sharing the
/// material scrolls with it. Disabling it puts the texture back at offset (0, 0).
/// </summary>
public sealed class WaterFall : Component
{
    public float fallSpeed = 1f;
    /// <summary>The shared material of the object's mesh renderer, taken on the first frame.</summary>
    public Material? mat;

    protected override void Start() => mat = GetComponent<MeshRenderer>()?.material;

    protected override void Update()
    {
        if (mat != null) mat.offset.Y += fallSpeed * Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        if (mat != null) mat.offset = Vector2.Zero;
    }
}

#pragma warning disable CS8981 // the scenes know the class by this name
/// <summary>A dial on the overlay: a face, and over it a needle texture turning 2 degrees a frame about the dial's centre.</summary>
public sealed class guitexturerotate : Component
{
    public static readonly Rect DialRect = new(16, 16, 128, 128);
    public static readonly Vector2 DialCentre = new(80, 80);

    /// <summary>The dial's face (a texture name).</summary>
    public string tacho_texture = "";
    /// <summary>The texture turned over the face.</summary>
    public string testTexture = "";

    protected override void OnOverlay()
    {
        var overlay = W.Overlay;
        if (tacho_texture.Length > 0) overlay.DrawTexture(DialRect, tacho_texture, Color.White);
        overlay.RotateAroundPivot(2f * (Time.FrameCount % 180), DialCentre);
        if (testTexture.Length > 0) overlay.DrawTexture(DialRect, testTexture, Color.White);
        overlay.ResetRotation();
    }
}
#pragma warning restore CS8981
