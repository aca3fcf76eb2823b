using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>Loads the renderer's own shader programs, every one checked the same way.</summary>
internal static class ShaderProgram
{
    /// <summary>
    /// Compiles and links a program. raylib hands back its default shader when either stage fails,
    /// and the world would then draw unlit or shadows would vanish with no other sign, so a program
    /// that does not build stops the renderer with its name.
    /// </summary>
    /// <param name="what">How the message names the program: "figure shadow".</param>
    public static Shader Load(string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile; see the raylib log above.");
        return shader;
    }
}
