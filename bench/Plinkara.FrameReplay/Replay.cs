/*
 * Parses a dumped frame from a binary file, then opens a window and renders that frame repeatedly,
 * timing each pass. Load is the way in: it checks the header and fills the fields with shader
 * sources, meshes, cameras and draws, which the rest only reads. Run then creates the window,
 * compiles the shaders, sends each mesh through Upload, and loops over the cameras, taking each
 * camera's draws from one shared list. The small readers at the end decode vectors and matrices,
 * so their read order is part of the file format.
 */
using System.Numerics;
using Raylib_cs;

namespace Plinkara.FrameReplay;

/// <summary>
/// A frame the game wrote with --dump-frame, drawn again and again by raylib alone: the same
/// window, shaders, meshes, matrices and uniforms in the same order, with no engine, no culling
/// and no UI. Its frame time is the floor the game's frame is set against.
/// </summary>
internal sealed unsafe class Replay
{
    /// <summary>
    /// Load compares both values with the start of the file, so a change to what is read below
    /// needs a new Version to keep older dumps from being misread.
    /// </summary>
    private const string Magic = "PLINKARA-FRAME";
    private const int Version = 1;

    private struct CameraOp
    {
        public int X, Y, Width, Height;
        /// <summary>
        /// Picks how the camera's rectangle is cleared: 0 clears and then paints the sky, 2 clears
        /// depth only and keeps the colours already there, and other values clear to ClearColor.
        /// </summary>
        public byte Clear;
        public Vector4 ClearColor;
        public Matrix4x4 Projection, View;
        /// <summary>
        /// The file holds the sky values for every camera, but Run uses them only when Clear is 0.
        /// </summary>
        public Vector3 SkyRight, SkyUp, SkyForward, SkyTop, SkyHorizon, SkyBottom, SkySunDir, SkySunColor;
        public Vector2 SkyTan;
        public Vector3 LightDir, LightColor, Ambient, ViewPos, FogColor;
        public Vector4 Fog;
        public int PointCount;
        /// <summary>
        /// Both hold four entries whatever PointCount says; only the first PointCount of them go to
        /// the shader.
        /// </summary>
        public Vector4[] Points, PointColors;
    }

    /// <summary>
    /// Camera is an index into cameras, while Mesh is an id looked up in meshData. Run needs the
    /// draws grouped by camera in ascending order, with the transparent ones last within each
    /// camera.
    /// </summary>
    private readonly record struct DrawOp(int Camera, int Mesh, Vector4 Color, Vector4 Emission, Matrix4x4 Matrix, bool Transparent);

    /// <summary>
    /// Vertices and Normals run in parallel, one of each per vertex. Colors has four bytes per
    /// vertex, or is null when the mesh has none. Indices are 16-bit and come three to a triangle.
    /// </summary>
    private sealed record MeshData(Vector3[] Vertices, Vector3[] Normals, byte[]? Colors, ushort[] Indices);

    private int screenWidth, screenHeight;
    private bool msaa;
    private string litVs = "", litFs = "", skyVs = "", skyFs = "";
    /// <summary>
    /// Keyed by the id in the file, not by position; an id that occurs twice keeps the later mesh.
    /// </summary>
    private readonly Dictionary<int, MeshData> meshData = new();
    private CameraOp[] cameras = [];
    private DrawOp[] draws = [];

    /// <summary>
    /// Reads strictly forward, with no offsets or section sizes, so one field added, dropped or
    /// moved shifts everything after it. A file that ends early throws EndOfStreamException.
    /// </summary>
    public static Replay Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadString() != Magic) throw new InvalidDataException($"{path} is not a frame written by --dump-frame");
        int version = r.ReadInt32();
        if (version != Version) throw new InvalidDataException($"{path} has version {version}; this replay reads {Version}");
        // Initializers run in the order written, so the order of these lines is the order in the
        // file; the same holds for the camera initializer below.
        var replay = new Replay
        {
            screenWidth = r.ReadInt32(),
            screenHeight = r.ReadInt32(),
            msaa = r.ReadBoolean(),
            litVs = r.ReadString(),
            litFs = r.ReadString(),
            skyVs = r.ReadString(),
            skyFs = r.ReadString(),
        };
        int meshCount = r.ReadInt32();
        for (int m = 0; m < meshCount; m++)
        {
            int id = r.ReadInt32();
            int n = r.ReadInt32();
            var v = new Vector3[n];
            var nr = new Vector3[n];
            for (int i = 0; i < n; i++) v[i] = V3(r);
            for (int i = 0; i < n; i++) nr[i] = V3(r);
            // A flag comes first, and the colour bytes follow only when it is true.
            byte[]? colors = r.ReadBoolean() ? r.ReadBytes(n * 4) : null;
            int ic = r.ReadInt32();
            var idx = new ushort[ic];
            for (int i = 0; i < ic; i++) idx[i] = r.ReadUInt16();
            replay.meshData[id] = new MeshData(v, nr, colors, idx);
        }
        replay.cameras = new CameraOp[r.ReadInt32()];
        for (int c = 0; c < replay.cameras.Length; c++)
        {
            var op = new CameraOp
            {
                X = r.ReadInt32(),
                Y = r.ReadInt32(),
                Width = r.ReadInt32(),
                Height = r.ReadInt32(),
                Clear = r.ReadByte(),
                ClearColor = V4(r),
                Projection = M(r),
                View = M(r),
                SkyRight = V3(r),
                SkyUp = V3(r),
                SkyForward = V3(r),
                SkyTan = new Vector2(r.ReadSingle(), r.ReadSingle()),
                SkyTop = V3(r),
                SkyHorizon = V3(r),
                SkyBottom = V3(r),
                SkySunDir = V3(r),
                SkySunColor = V3(r),
                LightDir = V3(r),
                LightColor = V3(r),
                Ambient = V3(r),
                ViewPos = V3(r),
                Fog = V4(r),
                FogColor = V3(r),
                PointCount = r.ReadInt32(),
            };
            // All four positions come before all four colours in the file; they are not
            // interleaved.
            op.Points = [V4(r), V4(r), V4(r), V4(r)];
            op.PointColors = [V4(r), V4(r), V4(r), V4(r)];
            replay.cameras[c] = op;
        }
        replay.draws = new DrawOp[r.ReadInt32()];
        for (int d = 0; d < replay.draws.Length; d++)
            replay.draws[d] = new DrawOp(r.ReadInt32(), r.ReadInt32(), V4(r), V4(r), M(r), r.ReadBoolean());
        return replay;
    }

    public int DrawCount => draws.Length;

    /// <summary>
    /// Counts a mesh once for each draw that uses it: a mesh of 36 indices drawn three times gives
    /// 36 / 3 * 3 = 36 triangles.
    /// </summary>
    public int Triangles
    {
        get
        {
            long t = 0;
            foreach (var d in draws) t += meshData[d.Mesh].Indices.Length / 3;
            return (int)t;
        }
    }

    /// <summary>Opens the window the game had and draws the frame <paramref name="frames"/> times;
    /// returns each frame's time in milliseconds.</summary>
    /// <summary>Draws the frame <paramref name="frames"/> times; returns each frame's time and the
    /// process's CPU time over all its threads (with a software rasteriser, the GPU's work too), in milliseconds.</summary>
    public (float[] Times, float[] Cpu) Run(int frames, string? screenshot = null)
    {
        // Flags take effect only when set before InitWindow, and the shaders and meshes need the
        // graphics context that InitWindow creates, so this order must stay.
        var flags = ConfigFlags.HighDpiWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        // Keeps raylib's information lines out of standard output, which the compare command
        // captures and searches for the result line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(screenWidth, screenHeight, "Plinkara frame replay");
        var lit = Raylib.LoadShaderFromMemory(litVs, litFs);
        var sky = Raylib.LoadShaderFromMemory(skyVs, skyFs);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        // A name the shader lacks gives -1, and setting a uniform at -1 does nothing, so a shader
        // without one of these still runs.
        int uColor = Raylib.GetShaderLocation(lit, "u_color"), uEmission = Raylib.GetShaderLocation(lit, "u_emission");
        int uLightDir = Raylib.GetShaderLocation(lit, "u_lightDir"), uLightColor = Raylib.GetShaderLocation(lit, "u_lightColor");
        int uAmbient = Raylib.GetShaderLocation(lit, "u_ambient"), uViewPos = Raylib.GetShaderLocation(lit, "u_viewPos");
        int uFog = Raylib.GetShaderLocation(lit, "u_fog"), uFogColor = Raylib.GetShaderLocation(lit, "u_fogColor");
        int uPointPos = Raylib.GetShaderLocation(lit, "u_pointPos"), uPointColor = Raylib.GetShaderLocation(lit, "u_pointColor");
        int uPointCount = Raylib.GetShaderLocation(lit, "u_pointCount");
        int sRight = Raylib.GetShaderLocation(sky, "u_right"), sUp = Raylib.GetShaderLocation(sky, "u_up");
        int sForward = Raylib.GetShaderLocation(sky, "u_forward"), sTan = Raylib.GetShaderLocation(sky, "u_tan");
        int sTop = Raylib.GetShaderLocation(sky, "u_top"), sHorizon = Raylib.GetShaderLocation(sky, "u_horizon");
        int sBottom = Raylib.GetShaderLocation(sky, "u_bottom"), sSunDir = Raylib.GetShaderLocation(sky, "u_sunDir");
        int sSunColor = Raylib.GetShaderLocation(sky, "u_sunColor");

        var gpu = new Dictionary<int, Mesh>();
        foreach (var (id, data) in meshData) gpu[id] = Upload(data);
        // Resolves each draw's mesh once, parallel to draws, so that the timed loop does no
        // dictionary lookups.
        var meshes = new Mesh[draws.Length];
        for (int i = 0; i < draws.Length; i++) meshes[i] = gpu[draws[i].Mesh];

        var times = new float[frames];
        var cpu = new float[frames];
        // Taken after loading and uploading, so their CPU time does not count towards the first
        // frame.
        var cpuBefore = Environment.CpuUsage.TotalTime;
        // Closing the window ends the loop early; the arrays keep their full length and the frames
        // not drawn stay 0.
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            // Saved because the cameras overwrite both matrices; they are put back before
            // EndDrawing, so the next frame does not save a camera's projection here.
            var projection2D = Rlgl.GetMatrixProjection();
            var modelView2D = Rlgl.GetMatrixModelview();
            // Runs on through all cameras and is not reset for each. With draws for cameras 0, 0,
            // 1, camera 0 stops at index 2 and camera 1 starts there. With 0, 1, 0 the last draw
            // would never be reached.
            int next = 0;
            for (int c = 0; c < cameras.Length; c++)
            {
                ref readonly var cam = ref cameras[c];
                // Flushes whatever raylib has batched before the viewport and matrices change
                // under it.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(cam.X, cam.Y, cam.Width, cam.Height);
                // A clear ignores the viewport but obeys the scissor, so this keeps one camera
                // from wiping what another drew outside its rectangle.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(cam.X, cam.Y, cam.Width, cam.Height);
                var k = cam.ClearColor;
                Rlgl.ClearColor(Byte(k.X), Byte(k.Y), Byte(k.Z), cam.Clear == 0 ? (byte)255 : Byte(k.W));
                // The clear call covers colour and depth together; with colour writes masked off,
                // only depth is reset and the earlier picture stays underneath.
                if (cam.Clear == 2) Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                if (cam.Clear == 2) Rlgl.ColorMask(true, true, true, true);
                if (cam.Clear == 0)
                {
                    // The sky is a backdrop: without depth writes it leaves the cleared depth
                    // alone, so it cannot hide the meshes drawn after it.
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableDepthMask();
                    Raylib.SetShaderValue(sky, sRight, cam.SkyRight, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sUp, cam.SkyUp, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sForward, cam.SkyForward, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sTan, cam.SkyTan, ShaderUniformDataType.Vec2);
                    Raylib.SetShaderValue(sky, sTop, cam.SkyTop, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sHorizon, cam.SkyHorizon, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sBottom, cam.SkyBottom, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sSunDir, cam.SkySunDir, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(sky, sSunColor, cam.SkySunColor, ShaderUniformDataType.Vec3);
                    // With identity matrices the corners from -1 to 1 already span the whole
                    // viewport. EndShaderMode flushes the quad, so it is drawn before the camera's
                    // own matrices are set below.
                    Rlgl.SetMatrixProjection(Matrix4x4.Identity);
                    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                    Raylib.BeginShaderMode(sky);
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(255, 255, 255, 255);
                    Rlgl.Vertex3f(-1f, -1f, 0f);
                    Rlgl.Vertex3f(1f, -1f, 0f);
                    Rlgl.Vertex3f(1f, 1f, 0f);
                    Rlgl.Vertex3f(-1f, 1f, 0f);
                    Rlgl.End();
                    Raylib.EndShaderMode();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.EnableDepthMask();
                }
                // DrawMesh takes projection and view from this state and only the model matrix as
                // an argument, so both must be set before the draws.
                Rlgl.SetMatrixProjection(cam.Projection);
                Rlgl.SetMatrixModelView(cam.View);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                Raylib.SetShaderValue(lit, uLightDir, cam.LightDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, uLightColor, cam.LightColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, uAmbient, cam.Ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, uViewPos, cam.ViewPos, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, uFog, cam.Fog, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(lit, uFogColor, cam.FogColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(lit, uPointCount, cam.PointCount, ShaderUniformDataType.Int);
                if (cam.PointCount > 0)
                {
                    Raylib.SetShaderValueV(lit, uPointPos, cam.Points, ShaderUniformDataType.Vec4, cam.PointCount);
                    Raylib.SetShaderValueV(lit, uPointColor, cam.PointColors, ShaderUniformDataType.Vec4, cam.PointCount);
                }
                // NaN is unequal to everything, so the camera's first draw always sets both
                // uniforms. After that only changes are sent: colours A, A, B cost two uploads,
                // not three.
                Vector4 lastColor = new(float.NaN), lastEmission = new(float.NaN);
                bool depthOff = false;
                for (; next < draws.Length && draws[next].Camera == c; next++)
                {
                    ref readonly var d = ref draws[next];
                    // Depth writes stay off from the first transparent draw to the end of the
                    // camera, so an opaque draw placed after it would not write depth either.
                    if (d.Transparent && !depthOff) { Rlgl.DisableDepthMask(); depthOff = true; }
                    if (d.Color != lastColor) { Raylib.SetShaderValue(lit, uColor, d.Color, ShaderUniformDataType.Vec4); lastColor = d.Color; }
                    if (d.Emission != lastEmission) { Raylib.SetShaderValue(lit, uEmission, d.Emission, ShaderUniformDataType.Vec4); lastEmission = d.Emission; }
                    Raylib.DrawMesh(meshes[next], material, d.Matrix);
                }
                // Clearing depth obeys the depth mask, so leaving it off would keep the next
                // camera, or the next frame, from clearing its depth.
                if (depthOff) Rlgl.EnableDepthMask();
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            // Uses the render size in pixels, which can be larger than the window size on a
            // high-DPI display.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.SetMatrixProjection(projection2D);
            Rlgl.SetMatrixModelView(modelView2D);
            // Read before EndDrawing swaps the buffers, while the finished picture is still in the
            // back buffer. The export's time falls into this last frame's sample.
            if (screenshot != null && f == frames - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            // EndDrawing updates the frame time, so it is read afterwards; it is in seconds, and
            // 0.004 becomes 4 ms.
            times[f] = Raylib.GetFrameTime() * 1000f;
            var cpuNow = Environment.CpuUsage.TotalTime;
            // Each sample starts where the last one ended, so together they cover the loop without
            // gaps. With several threads busy, a sample can exceed the frame's time.
            cpu[f] = (float)(cpuNow - cpuBefore).TotalMilliseconds;
            cpuBefore = cpuNow;
        }
        // Meshes and shaders must go while the graphics context exists, so the window closes last.
        foreach (var m in gpu.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(sky);
        Raylib.CloseWindow();
        return (times, cpu);
    }

    /// <summary>
    /// Copies one mesh into native buffers and sends it to the GPU. The counts come first because
    /// the Alloc calls size their buffers from them.
    /// </summary>
    private static Mesh Upload(MeshData data)
    {
        var gpu = new Mesh();
        int n = data.Vertices.Length;
        gpu.VertexCount = n;
        gpu.TriangleCount = data.Indices.Length / 3;
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<float>();
        var nr = gpu.NormalsAs<float>();
        for (int i = 0; i < n; i++)
        {
            v[i * 3] = data.Vertices[i].X; v[i * 3 + 1] = data.Vertices[i].Y; v[i * 3 + 2] = data.Vertices[i].Z;
            nr[i * 3] = data.Normals[i].X; nr[i * 3 + 1] = data.Normals[i].Y; nr[i * 3 + 2] = data.Normals[i].Z;
        }
        data.Indices.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        // Without colours the buffer stays unallocated, and the mesh is uploaded without that
        // attribute.
        if (data.Colors != null)
        {
            gpu.AllocColors();
            data.Colors.AsSpan().CopyTo(gpu.ColorsAs<byte>());
        }
        // Writes the GPU buffer ids into the struct, so it must run before the return; false asks
        // for static buffers, as the vertices do not change.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306 and so 255, not 50. A
    /// value of 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Reads the sixteen values row by row, M11 to M44; they reach raylib without a transpose.
    /// </summary>
    private static Matrix4x4 M(BinaryReader r) => new(
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
        r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
