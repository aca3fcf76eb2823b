using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// Built figure meshes kept on disk, so a figure is meshed once per recipe rather than once per
/// run: one file per figure and level, named by a hash of everything the mesh is made from (the
/// recipe's values and the mesher's version), so an edited recipe simply misses. A file that is
/// missing, short or does not match is ignored and rebuilt; writing goes through a temporary
/// file renamed into place, so a half-written file is never read.
/// </summary>
public sealed class FigureMeshCache(string directory)
{
    /// <summary>Bump when the mesher's output changes for the same recipe.</summary>
    private const int MesherVersion = 5;
    private const uint Magic = 0x46494731; // "FIG1"

    public string Directory { get; } = directory;

    /// <summary><c>$XDG_CACHE_HOME/exclusion/figures</c>, or <c>~/.cache/exclusion/figures</c> when that is unset.</summary>
    public static FigureMeshCache ForUser()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return new FigureMeshCache(Path.Combine(root, "exclusion", "figures"));
    }

    /// <summary>The key of a recipe's mesh at a level: what it is built from, hashed.</summary>
    public static string Key(FigureRecipe recipe, int level)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"v{MesherVersion} level {level} cell {recipe.Cell:R}\n");
        if (recipe.Detail is { } d) text.Append(c, $"detail {V(d.Min)} {V(d.Max)} {d.Cell:R}\n");
        foreach (var b in recipe.Bones) text.Append(c, $"bone {b.Path} {V(b.Position)} {V(b.Rotation)}\n");
        foreach (var (name, m) in recipe.Materials.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            text.Append(c, $"material {name} {m.Pattern} {m.Color.R:R} {m.Color.G:R} {m.Color.B:R} {m.Glow:R} {m.Scale:R}\n");
        // Material indices follow the dictionary's order, so that order is part of the key too.
        text.Append("order ").Append(string.Join(',', recipe.Materials.Keys)).Append('\n');
        foreach (var s in recipe.Shapes)
            text.Append(c, $"shape {s.Kind} {s.Op} {s.Bone} {s.Material} {V(s.A)} {V(s.B)} {s.Radius:R} {s.Radius2:R} {V(s.Size)} {V(s.Rotation)} {s.Round:R} {s.Blend:R}{(s.Apart ? " apart" : "")}\n");
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return $"{recipe.Name.Replace('/', '_')}-{level}-{Convert.ToHexString(hash, 0, 12)}";
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");

    private string PathFor(string key) => Path.Combine(Directory, key + ".mesh");

    public FigureMesh? TryRead(string key)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(PathFor(key)));
            if (reader.ReadUInt32() != Magic) return null;
            int vertices = reader.ReadInt32(), indices = reader.ReadInt32();
            if (vertices < 0 || indices < 0 || vertices > 1 << 20 || indices > 1 << 22) return null;
            var positions = new Vector3[vertices];
            var normals = new Vector3[vertices];
            var uvs = new Vector2[vertices];
            var colors = new Vector4[vertices];
            var patterns = new float[vertices];
            var bones = new FigureMesh.Int4[vertices];
            var weights = new Vector4[vertices];
            for (int i = 0; i < vertices; i++)
            {
                positions[i] = ReadVector3(reader);
                normals[i] = ReadVector3(reader);
                uvs[i] = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                colors[i] = ReadVector4(reader);
                patterns[i] = reader.ReadSingle();
                bones[i] = new FigureMesh.Int4(reader.ReadByte(), reader.ReadByte(), reader.ReadByte(), reader.ReadByte());
                weights[i] = ReadVector4(reader);
            }
            var index = new int[indices];
            for (int i = 0; i < indices; i++)
            {
                index[i] = reader.ReadInt32();
                if ((uint)index[i] >= (uint)vertices) return null;
            }
            var min = ReadVector3(reader);
            var max = ReadVector3(reader);
            return new FigureMesh
            {
                Positions = positions, Normals = normals, Uvs = uvs, Colors = colors, Patterns = patterns,
                Bones = bones, Weights = weights, Indices = index, BoundsMin = min, BoundsMax = max,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException) { return null; }
    }

    /// <summary>Keeps a mesh; a cache that cannot be written is only slower, so failures are ignored.</summary>
    public void Write(string key, FigureMesh mesh)
    {
        var path = PathFor(key);
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Magic);
                writer.Write(mesh.VertexCount);
                writer.Write(mesh.Indices.Length);
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    Write(writer, mesh.Positions[i]);
                    Write(writer, mesh.Normals[i]);
                    writer.Write(mesh.Uvs[i].X); writer.Write(mesh.Uvs[i].Y);
                    Write(writer, mesh.Colors[i]);
                    writer.Write(mesh.Patterns[i]);
                    var b = mesh.Bones[i];
                    writer.Write((byte)b.X); writer.Write((byte)b.Y); writer.Write((byte)b.Z); writer.Write((byte)b.W);
                    Write(writer, mesh.Weights[i]);
                }
                foreach (var i in mesh.Indices) writer.Write(i);
                Write(writer, mesh.BoundsMin);
                Write(writer, mesh.BoundsMax);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (Exception) { }
        }
    }

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
}
