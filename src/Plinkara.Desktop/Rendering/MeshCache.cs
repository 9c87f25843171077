using Plinkara.Engine.Diagnostics;
using EngineMesh = Plinkara.Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Plinkara.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes, uploaded once each and kept by <see cref="EngineMesh.Id"/>
/// for the whole run: the art kit shares its meshes between every copy of a model, so the set
/// stays small while objects come and go.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<int, GpuMesh> uploaded = new();
    private readonly DebugLog log;

    public MeshCache(DebugLog log) { this.log = log; }

    public int Count => uploaded.Count;

    /// <summary>The uploaded copy; false for a mesh with nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out GpuMesh gpu)
    {
        if (uploaded.TryGetValue(mesh.Id, out gpu)) return gpu.VertexCount > 0;
        gpu = Upload(mesh);
        uploaded.Add(mesh.Id, gpu);
        return gpu.VertexCount > 0;
    }

    private GpuMesh Upload(EngineMesh mesh)
    {
        var gpu = new GpuMesh();
        int n = mesh.Vertices.Length;
        if (n == 0 || mesh.Indices.Length == 0) return gpu;
        gpu.VertexCount = n;
        gpu.TriangleCount = mesh.Indices.Length / 3;
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<float>();
        var nr = gpu.NormalsAs<float>();
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Vertices[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var q = mesh.Normals[i];
            nr[i * 3] = q.X; nr[i * 3 + 1] = q.Y; nr[i * 3 + 2] = q.Z;
        }
        mesh.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        if (mesh.Colors != null)
        {
            gpu.AllocColors();
            var c = gpu.ColorsAs<byte>();
            for (int i = 0; i < n; i++)
            {
                var k = mesh.Colors[i];
                c[i * 4] = ToByte(k.R); c[i * 4 + 1] = ToByte(k.G); c[i * 4 + 2] = ToByte(k.B); c[i * 4 + 3] = ToByte(k.A);
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        if (gpu.VaoId == 0 && gpu.VboId != null && gpu.VboId[0] == 0)
            log.Warning($"mesh '{mesh.Name}' could not be uploaded to the GPU");
        return gpu;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values)
            if (gpu.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(gpu);
        uploaded.Clear();
    }
}
