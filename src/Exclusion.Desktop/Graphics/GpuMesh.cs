/*
 * Flattens vertex vectors into the native float arrays raylib reads, narrows the indices to 16
 * bits and sends the mesh to the GPU. The MeshData overload only forwards to the array one, which
 * needs a live GL context.
 */
using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>Uploads CPU geometry to raylib meshes; raylib frees the arrays with the mesh.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>The most vertices one 16-bit indexed mesh can address.</summary>
    public const int MaxVertices = ushort.MaxValue;

    public static Mesh Upload(MeshData data) =>
        Upload(data.Positions, data.Normals, data.Uvs, data.Indices, data.VertexCount, data.Indices.Length);

    /// <summary>
    /// Only the first vertexCount and indexCount entries are read, so the arrays may be longer than
    /// their filled part.
    /// </summary>
    public static Mesh Upload(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, int vertexCount, int indexCount)
    {
        if (vertexCount > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, not {vertexCount}.");
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        for (int i = 0; i < vertexCount; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X; mesh.Vertices[i * 3 + 1] = positions[i].Y; mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X; mesh.Normals[i * 3 + 1] = normals[i].Y; mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = uvs[i].X; mesh.TexCoords[i * 2 + 1] = uvs[i].Y;
        }
        // The narrowing loses nothing while each index is below vertexCount: at the limit of 65535
        // vertices the highest is 65534.
        for (int i = 0; i < indexCount; i++) mesh.Indices[i] = (ushort)indices[i];
        // Writes the GPU buffer ids into the struct, so it must precede the return by value; false
        // asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
