using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// How a surface looks: a base colour, an optional procedural texture by name, its tiling and
/// offset, and an emitted colour that ignores lighting (lamps, screens). Renderers whose materials
/// look alike are drawn together, whether they share one instance or each wrote theirs inline.
/// Values are read every frame, so animating a colour or the emission takes effect at once.
/// </summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.White;
    /// <summary>A procedural texture (see <see cref="ProceduralTextures.Names"/>), or empty for plain colour.</summary>
    public string texture = "";
    public Vector2 tiling = Vector2.One;
    public Vector2 offset = Vector2.Zero;
    public Color emission = Color.Black;

    public Material() { }

    public Material(Color color, string texture = "")
    {
        this.color = color;
        this.texture = texture;
    }

    /// <summary>The material drawn for renderers that have none.</summary>
    public static readonly Material Default = new() { name = "Default", color = new Color(0.8f, 0.8f, 0.8f) };

    public override string ToString() => name.Length > 0 ? name : $"Material({color}, '{texture}')";
}
