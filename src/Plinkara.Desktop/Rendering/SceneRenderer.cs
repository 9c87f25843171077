/*
 * Draws the engine's 3D world with raylib, one camera at a time, and counts what that cost. Draw
 * saves rlgl's 2D matrices, renders the cameras that have a render target, then the screen cameras
 * that are not covered, and puts the 2D state back for the UI. DrawCamera does one camera in a
 * fixed order: clear and sky, opaque meshes, transparent meshes, then particles and lines. The
 * passes share the GL depth, culling and batch state, so each restores what it switched off.
 * Scratch arrays are kept between frames, and a FrameRecorder, when set, receives the same cameras
 * and mesh draws.
 */
using System.Numerics;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Rendering;
using Raylib_cs;
using Camera = Plinkara.Engine.Rendering.Camera;
using Color = Plinkara.Engine.Rendering.Color;
using Material = Plinkara.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Plinkara.Desktop.Rendering;

/// <summary>What the last frame cost the GPU side. <paramref name="Covered"/> screen cameras were
/// not drawn because a later full-screen camera (the head-shot bullet's) hid them.</summary>
public readonly record struct RenderStats(int Cameras, int Visible, int Culled, int Triangles, int DrawCalls, int Meshes,
    int DistanceCulled = 0, int Simplified = 0, int LevelSwitches = 0, int Covered = 0);

/// <summary>
/// Draws a <see cref="RenderWorld"/>: every enabled camera in depth order (render-target cameras
/// first, so the screen can show their pictures), each into its viewport with its own clear, sky,
/// lit opaque meshes, transparent meshes back to front, then particles (soft sprites, back to front
/// across every burst) and lines. Projection and
/// view are our own matrices (OpenGL depth −1..1), handed to rlgl transposed.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Stands in when the world has no main light or its direction has almost no length.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, -0.45f));

    private readonly DebugLog log;
    private readonly MeshCache meshes;
    private readonly Shader lit, sky;
    private readonly bool litValid, skyValid;
    /// <summary>
    /// One material serves every mesh. With the lighting shader in use, colours travel as uniforms;
    /// without it, DrawRenderer changes the albedo colour here before each draw.
    /// </summary>
    private RlMaterial material;
    /// <summary>
    /// These are filled only when the lighting shader is valid, so code that sends values through
    /// them checks litValid first.
    /// </summary>
    private readonly int uColor, uEmission, uLightDir, uLightColor, uAmbient, uViewPos, uFog, uFogColor, uPointPos, uPointColor, uPointCount;
    /// <summary>
    /// RecordCamera copies slots 0 to 3 by hand: a smaller value would make it index past the
    /// arrays, and a larger one would leave lights out of the recording.
    /// </summary>
    public const int MaxPointLights = 4;
    private readonly Vector4[] pointPos = new Vector4[MaxPointLights], pointColor = new Vector4[MaxPointLights];
    private readonly int sRight, sUp, sForward, sTan, sTop, sHorizon, sBottom, sSunDir, sSunColor;

    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> visible = new();
    private TransparentDraw[] transparent = new TransparentDraw[64];
    private int transparentCount;
    /// <summary>
    /// This map owns the GPU textures, one per target Id. targetsByName points at the same ones, so
    /// only this map's values are unloaded.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> targets = new();
    private readonly Dictionary<string, RenderTexture2D> targetsByName = new(StringComparer.Ordinal);

    private readonly ParticleSprites sprites;
    /// <summary>
    /// Sort keys for particleRefs. The two arrays are sorted as pairs and must always grow
    /// together.
    /// </summary>
    private float[] particleDepth = new float[1024];
    private ParticleRef[] particleRefs = new ParticleRef[1024];

    /// <summary>
    /// The colour and emission last sent to the shader. NaN compares unequal to everything, itself
    /// included, so the first mesh after a reset sends both.
    /// </summary>
    private Vector4 lastColor = new(float.NaN), lastEmission = new(float.NaN);
    private int triangles, drawCalls, visibleCount, culledCount, cameraCount;
    private int distanceCulled, simplified, levelSwitches;

    /// <summary>The point lights nearest the camera, at most <see cref="MaxPointLights"/>.</summary>
    private void SetPointLights(RenderWorld world, Vector3 camPos)
    {
        int count = 0;
        foreach (var l in world.Lights)
        {
            // Written as !(x > 0) rather than x <= 0 so that NaN is skipped as well.
            if (l.Type != LightType.Point || !(l.Intensity > 0f) || !(l.Range > 0f)) continue;
            var p = l.Transform.Position;
            var entry = new Vector4(p, l.Range);
            // Intensity is multiplied into the colour, so the shader gets one vector per light;
            // the fourth component is not used here and stays 0.
            var colour = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0f);
            if (count < MaxPointLights)
            {
                pointPos[count] = entry;
                pointColor[count++] = colour;
                continue;
            }
            // Full: the new light replaces the farthest one when it is nearer.
            int far = 0;
            // Finds the farthest light kept so far. With kept distances 3, 5, 9 and 7, a new light
            // at 6 takes the slot of the 9; one at 10 is dropped. The slots end up in no
            // particular order.
            for (int i = 1; i < count; i++)
                if (Vector3.DistanceSquared(Xyz(pointPos[i]), camPos) > Vector3.DistanceSquared(Xyz(pointPos[far]), camPos)) far = i;
            if (Vector3.DistanceSquared(p, camPos) < Vector3.DistanceSquared(Xyz(pointPos[far]), camPos))
            {
                pointPos[far] = entry;
                pointColor[far] = colour;
            }
        }
        // The count is sent even when it is 0, because a uniform keeps its value and the previous
        // camera's lights would otherwise stay on.
        Raylib.SetShaderValue(lit, uPointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(lit, uPointPos, pointPos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(lit, uPointColor, pointColor, ShaderUniformDataType.Vec4, count);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    public SceneRenderer(DebugLog log)
    {
        this.log = log;
        meshes = new MeshCache(log);
        // Loading shaders, textures and the default material needs a GL context, so the renderer
        // can be built only after the window is open.
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        litValid = Raylib.IsShaderValid(lit);
        if (!litValid) log.Error("the lighting shader did not compile; meshes draw unlit");
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyValid = Raylib.IsShaderValid(sky);
        if (!skyValid) log.Error("the sky shader did not compile; the sky is a plain colour");

        sprites = new ParticleSprites(log);
        material = Raylib.LoadMaterialDefault();
        if (litValid)
        {
            // When the lighting shader is not valid, the material keeps raylib's default shader
            // and DrawRenderer takes its other branch.
            material.Shader = lit;
            // Locations are looked up once by name. The strings must match the uniform names in
            // Shaders exactly, since an unknown name gives -1 and raises no error.
            uColor = Raylib.GetShaderLocation(lit, "u_color");
            uEmission = Raylib.GetShaderLocation(lit, "u_emission");
            uLightDir = Raylib.GetShaderLocation(lit, "u_lightDir");
            uLightColor = Raylib.GetShaderLocation(lit, "u_lightColor");
            uAmbient = Raylib.GetShaderLocation(lit, "u_ambient");
            uViewPos = Raylib.GetShaderLocation(lit, "u_viewPos");
            uFog = Raylib.GetShaderLocation(lit, "u_fog");
            uFogColor = Raylib.GetShaderLocation(lit, "u_fogColor");
            uPointPos = Raylib.GetShaderLocation(lit, "u_pointPos");
            uPointColor = Raylib.GetShaderLocation(lit, "u_pointColor");
            uPointCount = Raylib.GetShaderLocation(lit, "u_pointCount");
        }
        if (skyValid)
        {
            sRight = Raylib.GetShaderLocation(sky, "u_right");
            sUp = Raylib.GetShaderLocation(sky, "u_up");
            sForward = Raylib.GetShaderLocation(sky, "u_forward");
            sTan = Raylib.GetShaderLocation(sky, "u_tan");
            sTop = Raylib.GetShaderLocation(sky, "u_top");
            sHorizon = Raylib.GetShaderLocation(sky, "u_horizon");
            sBottom = Raylib.GetShaderLocation(sky, "u_bottom");
            sSunDir = Raylib.GetShaderLocation(sky, "u_sunDir");
            sSunColor = Raylib.GetShaderLocation(sky, "u_sunColor");
        }
    }

    /// <summary>
    /// Replaced at the end of each Draw. The counts are summed over the cameras drawn, so a mesh
    /// seen by two cameras counts twice.
    /// </summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>While set, every draw of the frame is written down as well as drawn.</summary>
    public FrameRecorder? Recorder { get; set; }

    /// <summary>Uploads every mesh the world holds now, so a fresh scene does not upload while it draws.</summary>
    public void Prepare(RenderWorld world)
    {
        foreach (var r in world.Renderers)
        {
            // TryGet is called for its side effect: it uploads a mesh on first sight. The copy it
            // returns is not needed yet.
            if (r.Mesh != null) meshes.TryGet(r.Mesh, out _);
            if (r.Detail != null) PrepareLevels(r.Detail);
        }
    }

    private void PrepareLevels(DetailLevels detail)
    {
        // The simpler far meshes are uploaded too, or the first switch to one would upload in the
        // middle of a frame.
        foreach (var level in detail.Levels) meshes.TryGet(level.Mesh, out _);
    }

    /// <summary>The picture of a camera's render target, by the target's name (for UI images).</summary>
    public bool TryGetTarget(string name, out Texture2D texture)
    {
        // A name is known only after Draw has rendered a camera with that target; until then the
        // answer is false.
        if (targetsByName.TryGetValue(name, out var rt)) { texture = rt.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Draws every camera. Call between BeginDrawing and the UI; leaves rlgl in its 2D state.</summary>
    public void Draw(RenderWorld world, int renderWidth, int renderHeight)
    {
        triangles = drawCalls = visibleCount = culledCount = cameraCount = 0;
        distanceCulled = simplified = levelSwitches = 0;
        world.ResetFrameStats();
        // The caller's 2D matrices are saved here because every camera overwrites them; they go
        // back at the end for the UI.
        var projection2D = Rlgl.GetMatrixProjection();
        var modelView2D = Rlgl.GetMatrixModelview();

        world.CollectCameras(cameras);
        // Each camera clears its own rectangle, so with no camera at all nothing else would clear
        // the screen.
        if (cameras.Count == 0)
        {
            var h = world.Settings.SkyHorizonColor;
            Raylib.ClearBackground(ToRl(h));
        }
        // Pictures first: the screen cameras and the UI may show them.
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.RenderTarget == null) continue;
            var rt = TargetFor(cam.RenderTarget);
            Raylib.BeginTextureMode(rt);
            DrawCamera(world, cam, cam.RenderTarget.Width, cam.RenderTarget.Height);
            Raylib.EndTextureMode();
        }
        // A full-screen camera drawn later (the head-shot bullet's) hides the ones before it.
        int first = RenderWorld.FirstShownScreenCamera(cameras), covered = 0;
        // Cameras with a render target were already drawn above and are not counted as covered.
        // With the list target, screen, screen and first at 2, covered is 1.
        for (int i = 0; i < first; i++)
            if (cameras[i].RenderTarget == null) covered++;
        for (int i = first; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.RenderTarget != null) continue;
            DrawCamera(world, cam, renderWidth, renderHeight);
        }

        // rlgl queues vertices and draws them with the matrices in force when the batch is
        // flushed, so the flush has to come before the 2D matrices return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.SetMatrixProjection(projection2D);
        Rlgl.SetMatrixModelView(modelView2D);
        LastFrame = new RenderStats(cameraCount, visibleCount, culledCount, triangles, drawCalls, meshes.Count, distanceCulled, simplified, levelSwitches, covered);
    }

    private RenderTexture2D TargetFor(RenderTexture target)
    {
        if (targets.TryGetValue(target.Id, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        if (!Raylib.IsRenderTextureValid(rt)) log.Warning($"render target {target} could not be made");
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // A target that failed to load is stored as well, so the warning is logged once and not on
        // every frame.
        targets.Add(target.Id, rt);
        // Assigned rather than added, because two targets may share a name; the one created last
        // then answers to it.
        targetsByName[target.Name] = rt;
        return rt;
    }

    private void DrawCamera(RenderWorld world, Camera cam, int surfaceWidth, int surfaceHeight)
    {
        var px = cam.PixelRect(new Vector2(surfaceWidth, surfaceHeight));
        // The edges are rounded, not the size, so neighbouring viewports share an edge without a
        // gap or overlap. On a surface 1001 wide split in half, the edge at 500.5 rounds to 500
        // for both: widths 500 and 501.
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = (int)MathF.Round(px.XMax) - x, h = (int)MathF.Round(px.YMax) - y;
        if (w <= 0 || h <= 0) return;
        cameraCount++;
        // OpenGL counts rows from the bottom. On a surface 720 high, a rectangle at y 0 with
        // height 180 starts at GL row 540.
        int glY = surfaceHeight - (y + h);

        // Anything still queued belongs to the previous viewport and has to be drawn before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        // A GL clear ignores the viewport but obeys the scissor, so this is what keeps a small
        // camera from clearing the whole surface.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);

        var settings = world.Settings;
        var t = cam.Transform;
        var camPos = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        float aspect = w / (float)h;
        // The field of view is vertical and in degrees. At 90 the result is 1, and with a 16:9
        // aspect the horizontal half-extent is about 1.78.
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);

        var light = world.MainLight;
        var lightDir = light != null ? SafeNormal(light.Direction, DefaultLightDirection) : DefaultLightDirection;
        var lightColor = light != null ? light.Color.Scaled(light.Intensity) : new Color(1f, 0.97f, 0.9f);

        // The clears below also reset depth, which works only while depth writes are on. That is
        // why each later pass that turns them off turns them on again.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                var horizon = ToRl(settings.SkyHorizonColor);
                // The horizon colour is laid down first, so it is what remains when the sky shader
                // is not available.
                Rlgl.ClearColor(horizon.R, horizon.G, horizon.B, 255);
                Rlgl.ClearScreenBuffers();
                DrawSky(settings, right, up, forward, tanHalf * aspect, tanHalf, -lightDir, lightColor);
                break;
            case CameraClearFlags.SolidColor:
                var bg = ToRl(cam.BackgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
                break;
            default:
                // A clear with colour writes masked off clears the depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var view = cam.View;
        // The far plane is kept just beyond the near one because GlPerspective divides by near -
        // far. With near 0.1 and far 0.05, far becomes 0.1001.
        var projection = GlPerspective(tanHalf, aspect, cam.NearClip, MathF.Max(cam.FarClip, cam.NearClip * 1.001f));
        if (Recorder != null) RecordCamera(world, cam, x, glY, w, h, projection, view, right, up, forward, tanHalf * aspect, tanHalf, lightDir, lightColor, camPos);
        // Set only now because DrawSky leaves identity matrices behind.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        if (litValid)
        {
            SetVec3(lit, uLightDir, lightDir);
            SetVec3(lit, uLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
            var amb = settings.AmbientColor;
            SetVec3(lit, uAmbient, new Vector3(amb.R, amb.G, amb.B));
            SetVec3(lit, uViewPos, camPos);
            // These numbers are the shader's code for the fog type. RecordCamera repeats the same
            // mapping, so the two must change together.
            float mode = settings.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, FogMode.ExponentialSquared => 3f, _ => 0f };
            Raylib.SetShaderValue(lit, uFog, new Vector4(mode, settings.FogStart, settings.FogEnd, settings.FogDensity), ShaderUniformDataType.Vec4);
            var fog = settings.FogColor;
            SetVec3(lit, uFogColor, new Vector3(fog.R, fog.G, fog.B));
            SetPointLights(world, camPos);
            // Forgets the last values, so each camera's first mesh sends its colour and emission
            // again.
            lastColor = lastEmission = new Vector4(float.NaN);
        }

        var stats = world.CollectVisible(cam, visible, aspect);
        visibleCount += stats.Visible;
        culledCount += stats.Culled;
        CountDetail(stats);

        transparentCount = 0;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            var m = r.Material;
            // A material that fades below full alpha joins the transparent pass even when its flag
            // is off. No material at all counts as opaque.
            if (m != null && (m.Transparent || m.Color.A < 0.999f))
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                // Squared distance sorts the same way as distance and saves a square root. It is
                // measured to the bounding sphere's centre, so one large mesh has a single place
                // in the order.
                transparent[transparentCount++] = new TransparentDraw(Vector3.DistanceSquared(camPos, r.BoundingSphereCenter), r);
                continue;
            }
            DrawRenderer(r);
        }

        if (transparentCount > 0)
        {
            // Comparing b with a puts the farthest first, so nearer surfaces blend over what lies
            // behind them. Only the filled part of the array is sorted.
            transparent.AsSpan(0, transparentCount).Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
            // The depth test stays on, so opaque meshes still hide transparent ones, but
            // transparent meshes no longer block each other.
            Rlgl.DisableDepthMask();
            transparentPhase = true;
            for (int i = 0; i < transparentCount; i++) DrawRenderer(transparent[i].Renderer);
            transparentPhase = false;
            Rlgl.EnableDepthMask();
            // Drops the references, so the scratch array does not keep removed renderers alive.
            Array.Clear(transparent, 0, transparentCount);
        }

        DrawParticlesAndLines(world, cam, camPos, right, up, forward);
        // The scissor must still be on when the last queued vertices are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void CountDetail(in CullingStats stats)
    {
        distanceCulled += stats.DistanceCulled;
        simplified += stats.Simplified;
        levelSwitches += stats.LevelSwitches;
    }

    /// <summary>
    /// True only during the sorted pass. DrawRenderer passes it to the recorder, which stores it
    /// with each draw.
    /// </summary>
    private bool transparentPhase;

    private void RecordCamera(RenderWorld world, Camera cam, int x, int y, int w, int h, Matrix4x4 projection, Matrix4x4 view,
        Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, Vector3 lightDir, Color lightColor, Vector3 camPos)
    {
        var s = world.Settings;
        var amb = s.AmbientColor;
        var fog = s.FogColor;
        float mode = s.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, FogMode.ExponentialSquared => 3f, _ => 0f };
        var clear = cam.ClearFlags switch
        {
            CameraClearFlags.Skybox => FrameRecorder.Clear.Sky,
            CameraClearFlags.SolidColor => FrameRecorder.Clear.Solid,
            _ => FrameRecorder.Clear.DepthOnly,
        };
        // Stores the colour that the matching clear in DrawCamera uses: the horizon for a sky,
        // otherwise the camera's background.
        var bg = clear == FrameRecorder.Clear.Sky ? s.SkyHorizonColor : cam.BackgroundColor;
        // The point lights are chosen once more here, as SetPointLights chooses them.
        SetPointLights(world, camPos);
        // The same filter as SetPointLights, capped the same way: six usable lights give 4. Slots
        // beyond the count may hold values from an earlier camera.
        int points = 0;
        foreach (var l in world.Lights)
            if (l.Type == LightType.Point && l.Intensity > 0f && l.Range > 0f) points++;
        points = Math.Min(points, MaxPointLights);
        Recorder!.AddCamera(new FrameRecorder.CameraOp
        {
            X = x,
            Y = y,
            Width = w,
            Height = h,
            Clear = clear,
            ClearColor = new Vector4(bg.R, bg.G, bg.B, bg.A),
            Projection = Matrix4x4.Transpose(projection),
            View = Matrix4x4.Transpose(view),
            SkyRight = right,
            SkyUp = up,
            SkyForward = forward,
            SkyTan = new Vector2(tanX, tanY),
            SkyTop = Rgb(s.SkyTopColor),
            SkyHorizon = Rgb(s.SkyHorizonColor),
            SkyBottom = Rgb(s.SkyBottomColor),
            SkySunDir = -lightDir,
            SkySunColor = new Vector3(MathF.Min(lightColor.R, 1.2f), MathF.Min(lightColor.G, 1.2f), MathF.Min(lightColor.B, 1.2f)),
            LightDir = lightDir,
            LightColor = new Vector3(lightColor.R, lightColor.G, lightColor.B),
            Ambient = new Vector3(amb.R, amb.G, amb.B),
            ViewPos = camPos,
            Fog = new Vector4(mode, s.FogStart, s.FogEnd, s.FogDensity),
            FogColor = new Vector3(fog.R, fog.G, fog.B),
            PointCount = points,
            P0 = pointPos[0],
            P1 = pointPos[1],
            P2 = pointPos[2],
            P3 = pointPos[3],
            C0 = pointColor[0],
            C1 = pointColor[1],
            C2 = pointColor[2],
            C3 = pointColor[3],
        });
    }

    private void DrawRenderer(MeshRenderer r)
    {
        // The culling chose it for this camera: the renderer's own mesh or a simpler far one.
        var mesh = r.DrawnMesh ?? r.Mesh!;
        // A mesh with no vertices or indices ends here, so it is neither recorded nor counted.
        if (!meshes.TryGet(mesh, out var gpu)) return;
        var m = r.Material;
        // Without a material a mesh is plain white, does not glow and is lit.
        var color = m?.Color ?? Color.White;
        var emission = m?.Emission ?? Color.Black;
        bool unlit = m?.Unlit ?? false;
        if (litValid)
        {
            var c = new Vector4(color.R, color.G, color.B, color.A);
            // Values are sent only when they differ from the last ones, so a run of meshes in the
            // same colour costs one call.
            if (c != lastColor) { Raylib.SetShaderValue(lit, uColor, c, ShaderUniformDataType.Vec4); lastColor = c; }
            // The unlit switch travels in the emission's fourth component, so both change together
            // in one uniform.
            var e = new Vector4(emission.R, emission.G, emission.B, unlit ? 1f : 0f);
            if (e != lastEmission) { Raylib.SetShaderValue(lit, uEmission, e, ShaderUniformDataType.Vec4); lastEmission = e; }
            Recorder?.AddDraw(mesh, c, e, Matrix4x4.Transpose(r.Transform.LocalToWorld), transparentPhase);
        }
        else
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        }
        // System.Numerics keeps the translation in the last row and raylib expects it in the last
        // column, hence the transpose.
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        triangles += mesh.TriangleCount;
        drawCalls++;
    }

    private void DrawSky(RenderSettings s, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, Vector3 sunDir, Color sun)
    {
        // The sky must neither be hidden by depth nor write any, so that everything drawn later
        // lands in front of it. DrawCamera turns the depth test back on afterwards.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        if (!skyValid)
        {
            Rlgl.EnableDepthMask();
            return;
        }
        SetVec3(sky, sRight, right);
        SetVec3(sky, sUp, up);
        SetVec3(sky, sForward, forward);
        Raylib.SetShaderValue(sky, sTan, new Vector2(tanX, tanY), ShaderUniformDataType.Vec2);
        SetVec3(sky, sTop, Rgb(s.SkyTopColor));
        SetVec3(sky, sHorizon, Rgb(s.SkyHorizonColor));
        SetVec3(sky, sBottom, Rgb(s.SkyBottomColor));
        SetVec3(sky, sSunDir, sunDir);
        // Each channel is capped at 1.2, so a strong light of 1.8 reaches the sky as 1.2 while the
        // meshes still get the full value. RecordCamera applies the same cap.
        SetVec3(sky, sSunColor, new Vector3(MathF.Min(sun.R, 1.2f), MathF.Min(sun.G, 1.2f), MathF.Min(sun.B, 1.2f)));

        // With identity matrices the corners at -1 and 1 are already clip coordinates, so the quad
        // fills the viewport whatever the camera does.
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
        // Leaving the shader mode flushes the batch, which draws the quad while the sky shader and
        // the identity matrices are still set.
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        drawCalls++;
        triangles += 2;
    }

    private void DrawParticlesAndLines(RenderWorld world, Camera cam, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward)
    {
        var bursts = world.ParticleBursts;
        var lines = world.Lines;
        if (bursts.Length == 0 && lines.Length == 0) return;
        int count = SortParticles(bursts, cam, camPos, forward);
        // Particles and ribbons are tested against the meshes' depth but write none, so they
        // cannot cut holes in each other. Culling is off because their quads may face either way.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(sprites.TextureId);
        int quads = 0;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            var at = particleRefs[i];
            var burst = bursts[at.Burst];
            ref readonly var p = ref burst.Particles[at.Slot];
            float half = p.Size * 0.5f;
            // The sheet holds two cells side by side, so u runs from 0 to 0.5 for the dot and from
            // 0.5 to 1 for the puff.
            float u0 = sprites.Left(burst.Sprite), u1 = u0 + ParticleSprites.CellWidth;
            var r = right * half;
            var u = up * half;
            var centre = p.Position;
            if (burst.Stretch > 0f)
            {
                // A streak along the motion as the camera sees it, trailing behind the particle.
                var across = p.Velocity - forward * Vector3.Dot(p.Velocity, forward);
                float speed = across.Length();
                float length = speed * burst.Stretch;
                // A streak shorter than an eighth of the particle's size stays a plain sprite. The
                // test also keeps a speed of zero away from the division below.
                if (length > half * 0.25f)
                {
                    var along = across / speed;
                    // The quad is moved back and lengthened so that its front stays put. With size
                    // 0.2, speed 10 and stretch 0.05, half is 0.1 and length 0.5: the centre moves
                    // back 0.25 and the half-length is 0.35, so the streak reaches 0.1 ahead of
                    // the particle and 0.6 behind it.
                    centre -= along * (length * 0.5f);
                    r = along * (half + length * 0.5f);
                    // Both vectors have length one and are at right angles, so the streak keeps
                    // the particle's own width and faces the camera.
                    u = Vector3.Cross(forward, along) * half;
                }
            }
            Rlgl.Color4ub(MeshCache.ToByte(p.Color.R), MeshCache.ToByte(p.Color.G), MeshCache.ToByte(p.Color.B), MeshCache.ToByte(p.Color.A));
            Rlgl.TexCoord2f(u0, 1f);
            Vertex(centre - r - u);
            Rlgl.TexCoord2f(u1, 1f);
            Vertex(centre + r - u);
            Rlgl.TexCoord2f(u1, 0f);
            Vertex(centre + r + u);
            Rlgl.TexCoord2f(u0, 0f);
            Vertex(centre - r + u);
            quads++;
        }
        foreach (var line in lines)
        {
            int n = line.PositionCount;
            if (n < 2 || !cam.SeesLayer(line.GameObject.Layer)) continue;
            var c = line.Color;
            Rlgl.Color4ub(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
            float half = line.Width * 0.5f;
            // A loop of four points has four segments, the last running from point 3 back to point
            // 0 through the remainder below; an open line has three.
            int segments = line.Loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % n);
                // A ribbon turned to face the camera, so thin lines never vanish edge-on.
                var side = Vector3.Cross(b - a, camPos - a);
                float len = side.Length();
                // The cross product vanishes when the two points coincide or the segment points
                // straight at the camera. There is no ribbon to show then, and dividing by len
                // would fail.
                if (len < 1e-6f) continue;
                // Scales the sideways vector to half the line's width, whatever the segment's
                // length.
                side *= half / len;
                SolidVertex(a - side);
                SolidVertex(b - side);
                SolidVertex(b + side);
                SolidVertex(a + side);
                quads++;
            }
        }
        Rlgl.End();
        // Flushed before the texture and the GL state are restored, since the queued quads need
        // both as they were set above.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (quads > 0)
        {
            // Particles and lines together count as one draw call, and each quad as two triangles.
            drawCalls++;
            triangles += quads * 2;
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A vertex on the sprite sheet's solid middle: full colour, in one batch with the particles.</summary>
    private static void SolidVertex(Vector3 v)
    {
        // The same texture point for all corners gives an even colour, and keeping the sprite
        // texture bound avoids breaking the batch.
        Rlgl.TexCoord2f(ParticleSprites.SolidU, ParticleSprites.SolidV);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>Every visible particle the camera sees, farthest first, in <see cref="particleRefs"/>:
    /// soft sprites blend right only when each is drawn over what lies behind it.</summary>
    private int SortParticles(ReadOnlySpan<ParticleBurst> bursts, Camera cam, Vector3 camPos, Vector3 forward)
    {
        int count = 0;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst.AliveCount == 0 || !cam.SeesLayer(burst.GameObject.Layer)) continue;
            var pool = burst.Particles;
            for (int i = 0; i < pool.Length; i++)
            {
                ref readonly var p = ref pool[i];
                // Pools contain dead slots, so every slot is checked. Fully transparent particles
                // would only cost time.
                if (!p.Alive || p.Color.A <= 0f) continue;
                float depth = Vector3.Dot(p.Position - camPos, forward);
                // Depth is measured along the view direction. A particle of size 0.5 at depth -0.4
                // is kept, because part of it may still show; at -0.6 it is dropped.
                if (depth < -p.Size) continue;
                if (count == particleRefs.Length)
                {
                    Array.Resize(ref particleRefs, count * 2);
                    Array.Resize(ref particleDepth, count * 2);
                }
                // Sorted ascending, so the farthest (largest depth) comes first.
                particleDepth[count] = -depth;
                // Only the burst and slot numbers are kept, so they are valid just until the
                // bursts change; DrawParticlesAndLines uses them straight away.
                particleRefs[count++] = new ParticleRef(b, i);
            }
        }
        // The keys are sorted and the references move with them. The range stops at count because
        // the rest holds leftovers from earlier calls.
        if (count > 1) Array.Sort(particleDepth, particleRefs, 0, count);
        return count;
    }

    /// <summary>A right-handed perspective with OpenGL's clip depth (−1 near, 1 far), row-vector convention.</summary>
    internal static Matrix4x4 GlPerspective(float tanHalfFov, float aspect, float near, float far)
    {
        float ys = 1f / tanHalfFov;
        float xs = ys / aspect;
        // With near 1 and far 3 the third column's terms are -2 and -3. A point at z -1 gives -1 /
        // 1 = -1, and one at z -3 gives 3 / 3 = 1. Near must be above zero and different from far.
        return new Matrix4x4(
            xs, 0f, 0f, 0f,
            0f, ys, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        // A very short vector would divide into huge or NaN values, so the fallback is used
        // instead; a NaN length fails the test and also lands there.
        return l > 1e-6f ? v / l : fallback;
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Channels outside 0 to 1 are clamped, so a bright 1.5 becomes 255.
    /// </summary>
    internal static Raylib_cs.Color ToRl(Color c) =>
        new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));

    public void Dispose()
    {
        meshes.Dispose();
        sprites.Dispose();
        // GPU objects can be released only while the GL context exists, so this has to run before
        // the window closes.
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        targetsByName.Clear();
        if (litValid) Raylib.UnloadShader(lit);
        if (skyValid) Raylib.UnloadShader(sky);
    }

    private readonly record struct TransparentDraw(float DistanceSquared, MeshRenderer Renderer);

    /// <summary>
    /// Two indices instead of a copy of the particle keep the sort cheap and hold no object
    /// references.
    /// </summary>
    private readonly record struct ParticleRef(int Burst, int Slot);
}
