using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Settings;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;
using Plinkara.Game.Tests.Mission;
using Xunit.Abstractions;

namespace Plinkara.Game.Tests.Levels;

/// <summary>
/// What the player's camera draws from the post, culled the way the renderer culls (frustum, size on
/// screen, simpler far models): within the budget whichever way the player looks, at the widest field
/// of view the settings allow and through the narrowest sight; and nothing but scenery is ever
/// dropped or simplified, so every target, creature and charge in view is drawn in full.
/// </summary>
public class TrianglesInViewTests(ITestOutputHelper output)
{
    /// <summary>Triangles one view of a running mission may draw.</summary>
    private const int TriangleBudget = 60_000;
    private const float Aspect = 16f / 9f;
    private const int Yaws = 8;
    private static readonly float[] Pitches = [0f, -15f];

    /// <summary>The hip at the game's own field of view and at the widest setting, and every gun's aimed view.</summary>
    private static float[] FieldsOfView()
    {
        var fovs = new SortedSet<float> { SettingsValues.DefaultFieldOfView, SettingsValues.MaxFieldOfView };
        foreach (var gun in GunCatalogue.Shop) fovs.Add(gun.ZoomFov);
        return fovs.ToArray();
    }

    [Theory]
    [MemberData(nameof(LevelSlots.All), MemberType = typeof(LevelSlots))]
    public void Level_EveryViewFromThePost_StaysUnderTheBudgetAndDrawsEveryTargetInFull(string mode, int level)
    {
        var worst = WorstView(MissionScene.Running(mode, level));
        output.WriteLine($"{mode} {level}: {worst}");
        Assert.True(worst.Triangles <= TriangleBudget, $"{mode} {level} draws {worst}, over the budget of {TriangleBudget}");
    }

    [Fact]
    public void ForestLevelTenTimesOver_EveryViewFromThePost_StaysUnderTheBudget()
    {
        var scene = MissionScene.Running(GameModes.Easy, 1, rt =>
        {
            var overrides = new LevelOverrides();
            overrides.Set(GameModes.Easy, 1, Multiplied(10));
            rt.Services.Set(overrides);
        });
        var worst = WorstView(scene);
        output.WriteLine($"forest level 1 ten times over: {worst}");
        Assert.True(worst.Triangles <= TriangleBudget, $"{worst}, over the budget of {TriangleBudget}");
        // Without the far models and the size cull the same view is four times the budget.
        Assert.True(worst.Simplified + worst.DistanceCulled > 1000, $"{worst}");
    }

    /// <summary>Level 1 of the forest with its scenery and targets repeated on a grid of 140 m cells
    /// (the copy the still-scenery benchmark plays).</summary>
    private static LevelDefinition Multiplied(int copies) =>
        LevelFile.Load(LevelLibrary.PathOf(LevelLibrary.DefaultRoot, GameModes.Easy, 1), GameModes.Easy).Tiled(copies, 140f);

    private readonly record struct View(int Triangles, int DrawCalls, int Simplified, int DistanceCulled, float Yaw, float Pitch, float Fov)
    {
        public override string ToString() =>
            $"{Triangles} triangles in {DrawCalls} draws ({Simplified} simpler, {DistanceCulled} too small) looking {Yaw}° round, {Pitch}° up, field of view {Fov}°";
    }

    /// <summary>
    /// Turns a camera at the player's eye through every view and culls each as the renderer does;
    /// checks on the way that whatever is not scenery and lies in the frustum within the guns'
    /// reach is drawn with its own mesh.
    /// </summary>
    private static View WorstView(MissionScene scene)
    {
        scene.StepGameSeconds(2f);
        var world = RenderWorld.Of(scene.Runtime);
        var main = world.MainCamera!;
        var probe = new GameObject(scene.Runtime, "ViewProbe").AddComponent<Camera>();
        probe.NearClip = main.NearClip;
        probe.FarClip = main.FarClip;
        probe.CullingMask = main.CullingMask;
        probe.Transform.Position = main.Transform.Position;
        var facing = main.Transform.Rotation;
        float reach = GunCatalogue.Shop.Max(g => g.Range);

        foreach (var r in world.Renderers)
            if (r.Detail != null)
                Assert.True(r.GameObject.Layer == GameLayers.Scenery, $"{r.GameObject.Name} thins out with distance but is not scenery");

        var visible = new List<MeshRenderer>();
        var drawn = new HashSet<MeshRenderer>();
        View worst = default;
        foreach (float fov in FieldsOfView())
            foreach (float pitch in Pitches)
                for (int i = 0; i < Yaws; i++)
                {
                    float yaw = i * 360f / Yaws;
                    probe.FieldOfView = fov;
                    probe.Transform.Rotation = facing * Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
                    var stats = world.CollectVisible(probe, visible, Aspect);
                    if (stats.Triangles > worst.Triangles)
                        worst = new View(stats.Triangles, stats.DrawCalls, stats.Simplified, stats.DistanceCulled, yaw, pitch, fov);

                    drawn.Clear();
                    foreach (var r in visible) drawn.Add(r);
                    var frustum = probe.GetFrustum(Aspect);
                    foreach (var r in world.Renderers)
                    {
                        if (r.GameObject.Layer == GameLayers.Scenery || r.Mesh == null || !r.Visible || !probe.SeesLayer(r.GameObject.Layer)) continue;
                        if (!frustum.Intersects(r.BoundingSphereCenter, r.BoundingSphereRadius)) continue;
                        if (Vector3.Distance(r.BoundingSphereCenter, probe.Transform.Position) > reach) continue;
                        Assert.True(drawn.Contains(r) && ReferenceEquals(r.DrawnMesh, r.Mesh),
                            $"{r.GameObject.Name} (layer {r.GameObject.Layer}) in view is not drawn in full at field of view {fov}°");
                    }
                }
        return worst;
    }
}
