using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering.Figures;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Draws the world's figures: each one draw, skinned in the vertex shader by its bones as they
/// stand this frame, at the level of detail its distance calls for, lit, fogged and shadowed like
/// everything else, and into the shadow map as a caster. A figure's meshes and the pattern atlas
/// are uploaded once, on first use.
/// </summary>
internal sealed unsafe class FigureDrawer : IDisposable
{
    /// <summary>Distances, in metres at the quality level's scale, where the middle and the far level take over.</summary>
    public const float MiddleFrom = 6f, FarFrom = 18f;

    private readonly LitShader.Variant _shader;
    private readonly Shader _depth;
    private readonly Raylib_cs.Material _depthMaterial;
    private readonly int _boneRows, _depthBoneRows;
    private readonly Dictionary<Figure, Mesh?[]> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Matrix4x4[] _skin = new Matrix4x4[FigureShaderSource.MaxBones];
    private readonly Vector4[] _rows = new Vector4[FigureShaderSource.MaxBones * 3];
    private readonly Exclusion.Rendering.Material _surface = new() { name = "figure", color = Exclusion.Engine.Color.White };
    private Texture2D _atlas;
    private readonly Log _log;
    private readonly HashSet<Figure> _reported = new(ReferenceEqualityComparer.Instance);

    public FigureDrawer(Log log)
    {
        _log = log;
        _shader = new LitShader.Variant(FigureShaderSource.Vertex, FigureShaderSource.Fragment, "figure", instanced: false, log);
        _boneRows = Raylib.GetShaderLocation(_shader.Shader, "boneRows");
        _depth = ShaderProgram.Load(FigureShaderSource.DepthVertex, ShaderSource.DepthFragment, "figure shadow");
        _depthBoneRows = Raylib.GetShaderLocation(_depth, "boneRows");
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public static int LevelFor(float distance, float lodScale)
    {
        var scale = MathF.Max(lodScale, 0.1f);
        return distance < MiddleFrom * scale ? 0 : distance < FarFrom * scale ? 1 : 2;
    }

    public void Draw(FigureScene? scene, in DrawFilter filter, float lodScale, in FrameLighting lighting)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (scene == null || scene.Renderers.Count == 0) return;
        bool frameSet = false;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Visible(r, filter, filter.Eye, lodScale, out var mesh, out var centre, out var reach)) continue;
            if (!frameSet) { _shader.SetFrame(lighting); frameSet = true; }
            LoadSkin(r, _shader.Shader, _boneRows);
            _shader.SetSurface(_surface, Atlas(), lighting.LightCount > 0 ? lighting.MaskFor(centre, reach) : 0);
            Raylib.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    /// <summary>A shadow caster as gathered: its mesh, where it stands and its bones, to draw and to compare with the next frame's.</summary>
    private sealed class CasterPose
    {
        public FigureRenderer? Renderer;
        public Mesh Mesh;
        public Matrix4x4 Model;
        public readonly Vector4[] Rows = new Vector4[FigureShaderSource.MaxBones * 3];
        public int RowCount;
    }

    private readonly List<CasterPose> _casters = new();
    private int _casterCount;

    /// <summary>
    /// Whether the casters last gathered differ from the ones gathered before them: another
    /// figure, another level of detail, a move or a bone turned. A corpse on the floor or a
    /// figure between clips stands exactly still, and the shadow map drawn with it still holds.
    /// </summary>
    public bool CastersMoved { get; private set; }

    /// <summary>
    /// Gathers the figures that cast shadows within the filter, skinned as they stand, and returns
    /// how many: the shadow map's moving layer (a copy of the whole map) is only worth redrawing
    /// when there are some, and when <see cref="CastersMoved"/>.
    /// </summary>
    public int GatherCasters(FigureScene? scene, in DrawFilter filter, Vector3 lodEye, float lodScale)
    {
        int before = _casterCount;
        bool moved = false;
        _casterCount = 0;
        if (scene != null)
        {
            var renderers = scene.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.castShadows || !Visible(r, filter, lodEye, lodScale, out var mesh, out _, out _)) continue;
                if (_casterCount == _casters.Count) _casters.Add(new CasterPose());
                var pose = _casters[_casterCount++];
                var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
                var rows = SkinRows(r);
                // Compared with what stood in this slot last frame, before it is overwritten.
                if (!moved && (pose.Renderer != r || pose.Mesh.VaoId != mesh.VaoId || pose.Model != model || pose.RowCount != rows
                    || !_rows.AsSpan(0, rows).SequenceEqual(pose.Rows.AsSpan(0, rows))))
                    moved = true;
                pose.Renderer = r;
                pose.Mesh = mesh;
                pose.Model = model;
                pose.RowCount = rows;
                _rows.AsSpan(0, rows).CopyTo(pose.Rows);
            }
        }
        for (int i = _casterCount; i < before; i++) _casters[i].Renderer = null;
        CastersMoved = moved || _casterCount != before;
        return _casterCount;
    }

    /// <summary>The casters last gathered, depth only, as they stood when gathered.</summary>
    public void DrawDepth()
    {
        for (int i = 0; i < _casterCount; i++)
        {
            var pose = _casters[i];
            fixed (Vector4* p = pose.Rows) Raylib.SetShaderValueV(_depth, _depthBoneRows, p, ShaderUniformDataType.Vec4, pose.RowCount);
            Raylib.DrawMesh(pose.Mesh, _depthMaterial, pose.Model);
        }
    }

    /// <param name="lodEye">Where the detail level is judged from: the camera, also for its shadows, so a figure casts the shape it shows.</param>
    private bool Visible(FigureRenderer r, in DrawFilter filter, Vector3 lodEye, float lodScale, out Mesh mesh, out Vector3 centre, out float reach)
    {
        mesh = default;
        centre = r.Transform.Position;
        reach = 0;
        var figure = r.figure;
        if (figure == null) return false;
        var scale = r.Transform.LossyScale;
        // A figure whose meshes are still being built is left out for the frames that takes.
        var figureReach = figure.TryReach();
        if (figureReach <= 0) { figure.BuildAhead(); return false; }
        reach = figureReach * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!filter.Accepts(r.SceneObject.Layer, centre, reach)) return false;
        var level = LevelFor(Vector3.Distance(lodEye, centre), lodScale);
        var gpu = MeshFor(figure, level);
        if (gpu == null) return false;
        mesh = gpu.Value;
        return true;
    }

    private void LoadSkin(FigureRenderer r, Shader shader, int location)
    {
        var rows = SkinRows(r);
        fixed (Vector4* p = _rows) Raylib.SetShaderValueV(shader, location, p, ShaderUniformDataType.Vec4, rows);
    }

    /// <summary>Works out the figure's bones as they stand into <see cref="_rows"/>; returns how many rows.</summary>
    private int SkinRows(FigureRenderer r)
    {
        var bones = Math.Min(r.figure!.BoneCount, FigureShaderSource.MaxBones);
        r.ComputeSkin(_skin.AsSpan(0, bones));
        for (int b = 0; b < bones; b++)
        {
            // The shader multiplies column vectors: its rows are the columns of our row-vector matrix.
            var m = _skin[b];
            _rows[b * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            _rows[b * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            _rows[b * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        return bones * 3;
    }

    private Mesh? MeshFor(Figure figure, int level)
    {
        if (!_meshes.TryGetValue(figure, out var levels)) _meshes[figure] = levels = new Mesh?[Figure.DetailLevels];
        if (levels[level] is { } m) return m;
        if (figure.BoneCount > FigureShaderSource.MaxBones)
        {
            if (_reported.Add(figure)) _log.Warning($"{figure} has {figure.BoneCount} bones; a figure draws with at most {FigureShaderSource.MaxBones}.");
            return null;
        }
        // Not built yet: any level that is (the finest first), until this one is.
        var data = figure.TryMesh(level);
        for (int other = 0; data == null && other < Figure.DetailLevels; other++)
        {
            if (levels[other] is { } ready) return ready;
            data = figure.TryMesh(other);
            if (data != null) level = other;
        }
        if (data == null) return null;
        if (data.VertexCount == 0 || data.VertexCount > GpuMesh.MaxVertices)
        {
            if (_reported.Add(figure)) _log.Warning($"{figure} at detail level {level} has {data.VertexCount} vertices; nothing to draw.");
            return null;
        }
        var mesh = Upload(data);
        levels[level] = mesh;
        return mesh;
    }

    private static Mesh Upload(FigureMesh data)
    {
        int n = data.VertexCount, indexCount = data.Indices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nr = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nr.X; mesh.Normals[i * 3 + 1] = nr.Y; mesh.Normals[i * 3 + 2] = nr.Z;
            mesh.TexCoords[i * 2] = data.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
            var b = data.Bones[i];
            // Four indices under 64 packed into one float, exactly (under 2^24).
            mesh.TexCoords2[i * 2] = b.X + 64f * b.Y + 4096f * b.Z + 262144f * b.W;
            mesh.TexCoords2[i * 2 + 1] = data.Patterns[i];
            var w = data.Weights[i];
            mesh.Tangents[i * 4] = w.X; mesh.Tangents[i * 4 + 1] = w.Y; mesh.Tangents[i * 4 + 2] = w.Z; mesh.Tangents[i * 4 + 3] = w.W;
            var c = data.Colors[i];
            mesh.Colors[i * 4] = ToByte(c.X); mesh.Colors[i * 4 + 1] = ToByte(c.Y); mesh.Colors[i * 4 + 2] = ToByte(c.Z); mesh.Colors[i * 4 + 3] = ToByte(c.W);
        }
        for (int i = 0; i < indexCount; i++) mesh.Indices[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255 + 0.5f);

    private Texture2D Atlas()
    {
        if (_atlas.Id != 0) return _atlas;
        _atlas = TextureLibrary.Upload(FigureTextures.Atlas(), FigureTextures.AtlasSize, FigureTextures.AtlasSize);
        Raylib.GenTextureMipmaps(ref _atlas);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
        return _atlas;
    }

    /// <summary>Forgets the meshes of figures no scene uses any more.</summary>
    public void Clear()
    {
        foreach (var levels in _meshes.Values)
            foreach (var m in levels) if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
    }

    public void Dispose()
    {
        Clear();
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _shader.Dispose();
        Raylib.UnloadShader(_depth);
    }
}
