/*
 * Keeps one frame's cameras, draws and meshes in memory and writes them out as a binary file.
 * SceneRenderer calls AddCamera for a camera and then AddDraw for each mesh drawn through it; a
 * draw refers to the camera added last, so that order must hold. Begin empties everything for a
 * new frame, and Write saves whatever has been gathered since. The file has no field names or
 * offsets, so a reader must take the values in exactly the order and types Write uses.
 */
using System.Numerics;
using EngineMesh = Plinkara.Engine.Rendering.Mesh;

namespace Plinkara.Desktop.Rendering;

/// <summary>
/// The draw list of one frame as the renderer issued it: each camera's viewport, clear, matrices
/// and uniforms, then every mesh drawn with its matrix and colours, and the meshes themselves.
/// A bare raylib program replays the file (bench/Plinkara.FrameReplay), so the game's frame can
/// be set beside the cost of its draw calls alone. Room is taken up front: recording a frame
/// allocates nothing unless the frame is larger than the room.
/// </summary>
internal sealed class FrameRecorder
{
    public const string Magic = "PLINKARA-FRAME";
    /// <summary>
    /// Written right after Magic. It is the one value in the file that can tell a reader which
    /// field layout follows.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The numeric value is what goes into the file (Sky 0, Solid 1, DepthOnly 2), so reordering
    /// the names changes the format.
    /// </summary>
    internal enum Clear : byte { Sky, Solid, DepthOnly }

    internal struct CameraOp
    {
        public int X, Y, Width, Height;
        public Clear Clear;
        public Vector4 ClearColor;
        public Matrix4x4 Projection, View;
        public Vector3 SkyRight, SkyUp, SkyForward, SkyTop, SkyHorizon, SkyBottom, SkySunDir, SkySunColor;
        public Vector2 SkyTan;
        public Vector3 LightDir, LightColor, Ambient, ViewPos, FogColor;
        public Vector4 Fog;
        public int PointCount;
        public Vector4 P0, P1, P2, P3, C0, C1, C2, C3;
    }

    /// <summary>
    /// Camera is an index into the camera list and Mesh is an engine mesh Id, not a position in the
    /// mesh table.
    /// </summary>
    internal readonly record struct DrawOp(int Camera, int Mesh, Vector4 Color, Vector4 Emission, Matrix4x4 Matrix, bool Transparent);

    private readonly List<CameraOp> cameras = new(16);
    private readonly List<DrawOp> draws = new(32768);
    private readonly Dictionary<int, EngineMesh> meshes = new(4096);

    /// <summary>
    /// Begin sets this and nothing resets it: it tells that a recording was started, not that it
    /// holds any draws.
    /// </summary>
    public bool Recorded { get; private set; }

    public void Begin()
    {
        // Clear keeps the lists' capacity, so the room taken up front serves the next frame too.
        cameras.Clear();
        draws.Clear();
        meshes.Clear();
        Recorded = true;
    }

    public void AddCamera(in CameraOp camera) => cameras.Add(camera);

    public void AddDraw(EngineMesh mesh, Vector4 color, Vector4 emission, Matrix4x4 matrix, bool transparent)
    {
        // A mesh drawn 500 times is stored once; its 500 draws share the Id.
        meshes.TryAdd(mesh.Id, mesh);
        draws.Add(new DrawOp(cameras.Count - 1, mesh.Id, color, emission, matrix, transparent));
    }

    public int DrawCount => draws.Count;

    /// <summary>Writes the file the replay reads: the window, the shaders, the meshes, the draw list.</summary>
    public void Write(string path, int screenWidth, int screenHeight, bool msaa)
    {
        // An existing file is replaced. I/O exceptions go to the caller.
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write(Magic);
        w.Write(Version);
        w.Write(screenWidth);
        w.Write(screenHeight);
        w.Write(msaa);
        w.Write(Shaders.LitVertex);
        w.Write(Shaders.LitFragment);
        w.Write(Shaders.SkyVertex);
        w.Write(Shaders.SkyFragment);

        w.Write(meshes.Count);
        foreach (var (id, mesh) in meshes)
        {
            w.Write(id);
            // One count serves vertices, normals and colours. The latter two are written without a
            // count, so they must have the same length as the vertices.
            w.Write(mesh.Vertices.Length);
            foreach (var v in mesh.Vertices) Write(w, v);
            foreach (var n in mesh.Normals) Write(w, n);
            w.Write(mesh.Colors != null);
            if (mesh.Colors != null)
                foreach (var c in mesh.Colors)
                {
                    // Colours are rounded to bytes by the same function as the GPU upload, so 0.5
                    // becomes 128 in both.
                    w.Write(MeshCache.ToByte(c.R)); w.Write(MeshCache.ToByte(c.G)); w.Write(MeshCache.ToByte(c.B)); w.Write(MeshCache.ToByte(c.A));
                }
            w.Write(mesh.Indices.Length);
            foreach (var i in mesh.Indices) w.Write(i);
        }

        w.Write(cameras.Count);
        foreach (var c in cameras)
        {
            w.Write(c.X); w.Write(c.Y); w.Write(c.Width); w.Write(c.Height);
            w.Write((byte)c.Clear);
            Write(w, c.ClearColor);
            Write(w, c.Projection); Write(w, c.View);
            Write(w, c.SkyRight); Write(w, c.SkyUp); Write(w, c.SkyForward); Write(w, c.SkyTan);
            Write(w, c.SkyTop); Write(w, c.SkyHorizon); Write(w, c.SkyBottom); Write(w, c.SkySunDir); Write(w, c.SkySunColor);
            Write(w, c.LightDir); Write(w, c.LightColor); Write(w, c.Ambient); Write(w, c.ViewPos);
            Write(w, c.Fog); Write(w, c.FogColor);
            w.Write(c.PointCount);
            Write(w, c.P0); Write(w, c.P1); Write(w, c.P2); Write(w, c.P3);
            Write(w, c.C0); Write(w, c.C1); Write(w, c.C2); Write(w, c.C3);
        }
        w.Write(draws.Count);
        foreach (var d in draws)
        {
            w.Write(d.Camera);
            w.Write(d.Mesh);
            Write(w, d.Color);
            Write(w, d.Emission);
            Write(w, d.Matrix);
            w.Write(d.Transparent);
        }
    }

    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    /// <summary>
    /// Writes sixteen floats row by row. The matrices arrive already transposed by SceneRenderer,
    /// so nothing is turned here.
    /// </summary>
    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
