using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;

namespace Plinkara.Content.Scenes;

/// <summary>
/// Every model of the art kit on its own turntable, in rows under the game's daylight, each with
/// its name: the place to look at the art. Models are scaled to fit their plinth, turn slowly,
/// and the camera sways gently over them all; with a
/// keyboard the camera orbits (A/D or arrows), zooms (W/S, wheel) and lifts (Q/E).
/// </summary>
public static class GalleryScene
{
    public const int Columns = 9;
    public const float SpacingX = 3.3f;
    public const float SpacingZ = 3.6f;
    /// <summary>How far a model may reach from its plinth's centre as it turns, in metres.</summary>
    public const float FootprintRadius = 1.45f;
    /// <summary>The tallest a model may stand on its plinth, in metres.</summary>
    public const float MaxHeight = 2.6f;
    /// <summary>How much higher each row stands than the one in front of it.</summary>
    public const float StepHeight = 0.95f;
    private const float PlinthHeight = 0.12f;

    private static float RowZ(int row, int rows) => (row - (rows - 1) * 0.5f) * SpacingZ;

    private static readonly Lazy<Mesh> Plinth = new(() => new MeshBuilder { Color = Color.White }.Cylinder(1.35f, 1.35f, PlinthHeight, 28).Build("GalleryPlinth"));
    /// <summary>A unit block standing on the origin, stretched into each step.</summary>
    private static readonly Lazy<Mesh> Step = new(() => new MeshBuilder { Color = Color.White }.Box(Vector3.One, new Vector3(0f, 0.5f, 0f)).Build("GalleryStep"));
    private static readonly Lazy<Mesh> Floor = new(() => new MeshBuilder { Color = Color.White }.Plane(new Vector2(400f, 400f)).Build("GalleryFloor"));

    private static readonly Material PlinthMaterial = new(Color.FromHex("#E9E4D8")) { Name = "GalleryPlinth" };
    private static readonly Material StepMaterial = new(Color.FromHex("#C9C1AE")) { Name = "GalleryStep" };
    private static readonly Material FloorMaterial = new(Color.FromHex("#8DB07A")) { Name = "GalleryFloor" };

    public static void Build(Runtime rt)
    {
        var settings = RenderWorld.Of(rt).Settings;
        settings.SkyTopColor = Color.FromHex("#4E9AD6");
        settings.SkyHorizonColor = Color.FromHex("#BFE2F5");
        settings.SkyBottomColor = Color.FromHex("#DDEFF8");
        settings.AmbientColor = new Color(0.50f, 0.54f, 0.60f);
        settings.FogMode = FogMode.Linear;
        settings.FogColor = settings.SkyHorizonColor;
        settings.FogStart = 70f;
        settings.FogEnd = 260f;

        var sun = new GameObject(rt, "Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.0f;
        // From behind the camera's left shoulder and fairly high: every model shows a lit and a shaded side.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.55f, -0.95f, 0f);

        var floor = new GameObject(rt, "Floor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Floor.Value;
        floorRenderer.Material = FloorMaterial;
        floor.Transform.LocalPosition = new Vector3(0f, -0.001f, 0f);

        var catalogue = ArtKit.Catalogue;
        int rows = (catalogue.Count + Columns - 1) / Columns;
        var models = new GameObject(rt, "Models").Transform;
        var spots = new List<GalleryLabels.Spot>(catalogue.Count);
        float width = Columns * SpacingX + 1.4f;

        // Rows rise towards the back like the steps of a stand, so no model hides another.
        for (int row = 0; row < rows; row++)
        {
            float top = (rows - 1 - row) * StepHeight;
            if (top <= 0f) continue;
            var step = new GameObject(rt, $"Step{row}", models);
            var stepRenderer = step.AddComponent<MeshRenderer>();
            stepRenderer.Mesh = Step.Value;
            stepRenderer.Material = StepMaterial;
            step.Transform.LocalPosition = new Vector3(0f, 0f, RowZ(row, rows));
            step.Transform.LocalScale = new Vector3(width, top, SpacingZ);
        }

        for (int i = 0; i < catalogue.Count; i++)
        {
            var (name, build) = catalogue[i];
            int row = i / Columns, column = i % Columns;
            int inRow = Math.Min(Columns, catalogue.Count - row * Columns);
            var centre = new Vector3((column - (inRow - 1) * 0.5f) * SpacingX, (rows - 1 - row) * StepHeight, RowZ(row, rows));

            var stand = new GameObject(rt, name + "Stand", models);
            stand.Transform.LocalPosition = centre;
            var plinth = new GameObject(rt, "Plinth", stand.Transform);
            var plinthRenderer = plinth.AddComponent<MeshRenderer>();
            plinthRenderer.Mesh = Plinth.Value;
            plinthRenderer.Material = PlinthMaterial;

            var part = build();
            var (min, max) = part.ComputeBounds();
            var size = max - min;
            // Small models are drawn larger and big ones smaller, so each fills its plinth: the
            // turning footprint stays on the plinth and the height stays under the next row's view.
            float footprint = 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
            float scale = 16f;
            if (footprint > 1e-4f) scale = MathF.Min(scale, FootprintRadius / footprint);
            if (size.Y > 1e-4f) scale = MathF.Min(scale, MaxHeight / size.Y);
            if (scale > 0.85f && scale < 1.25f) scale = 1f;

            var turntable = new GameObject(rt, name + "Turntable", stand.Transform);
            // A hair above the plinth, so flat models (ground tiles) do not fight its top for depth.
            turntable.Transform.LocalPosition = new Vector3(0f, PlinthHeight + 0.01f, 0f);
            var spin = turntable.AddComponent<GalleryTurntable>();
            spin.startDegrees = 58f;
            spin.degreesPerSecond = 9f;

            var model = ModelSpawner.Spawn(rt, part, turntable.Transform);
            var pivot = (min + max) * 0.5f;
            model.Transform.LocalScale = part.LocalScale * scale;
            // Centred over the plinth, standing on it.
            model.Transform.LocalPosition = new Vector3(-pivot.X * scale, -min.Y * scale, -pivot.Z * scale);

            spots.Add(new GalleryLabels.Spot(name, centre + new Vector3(0f, 0.02f, SpacingZ * 0.44f), scale));
        }

        var rig = new GameObject(rt, "CameraRig");
        rig.Tag = Camera.MainCameraTag;
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClip = 0.3f;
        cam.FarClip = 600f;
        rig.AddComponent<AudioListener>();
        // A quiet forest behind it all; it also keeps the audio path of the host in use.
        var ambience = rig.AddComponent<AudioSource>();
        ambience.Clip = SharedSounds.Kit.AmbienceForest;
        ambience.Loop = true;
        ambience.Volume = 0.45f;
        ambience.Channel = AudioChannel.Music;
        var orbit = rig.AddComponent<GalleryCamera>();
        orbit.target = new Vector3(0f, (rows - 1) * StepHeight * 0.5f + 0.6f, 1.6f);
        orbit.distance = 25.5f;
        orbit.pitchDegrees = 26f;

        BuildLabels(rt, spots, cam, catalogue.Count);
    }

    private static void BuildLabels(Runtime rt, List<GalleryLabels.Spot> spots, Camera cam, int count)
    {
        var canvasObject = new GameObject(rt, "GalleryCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var canvas = canvasObject.Transform;

        var labels = canvasObject.AddComponent<GalleryLabels>();
        labels.cam = cam;
        foreach (var spot in spots)
        {
            var go = new GameObject(rt, spot.Name + "Label", canvas);
            go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(170f, 20f), Vector2.Zero, new Vector2(0.5f, 0f));
            var text = go.AddComponent<Text>();
            text.Value = spot.Name;
            text.FontSize = 14f;
            text.Bold = true;
            text.Alignment = TextAnchor.UpperCenter;
            text.Effect = TextEffect.Outline;
            text.EffectColor = new Color(0.06f, 0.09f, 0.12f, 0.85f);
            text.Wrap = false;
            labels.Add(spot, text);
        }

        var header = new GameObject(rt, "Header", canvas);
        header.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(560f, 70f), new Vector2(18f, 14f), Vector2.Zero);
        var panel = header.AddComponent<Image>();
        panel.Color = Color.FromHex("#101820", 0.8f);
        panel.Sprite = "rounded";
        panel.Type = ImageType.Sliced;
        panel.Border = 14f;
        panel.RaycastTarget = false;
        var title = new GameObject(rt, "Title", header.Transform);
        title.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500f, 34f), new Vector2(16f, 8f), Vector2.Zero);
        var titleText = title.AddComponent<Text>();
        titleText.Value = $"Art kit  ·  {count} models";
        titleText.FontSize = 26f;
        titleText.Bold = true;
        titleText.Color = Color.FromHex("#FFC23D");
        var hint = new GameObject(rt, "Hint", header.Transform);
        hint.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500f, 22f), new Vector2(16f, 42f), Vector2.Zero);
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "Each model is scaled to its plinth  ·  A/D orbit  ·  W/S zoom  ·  Q/E lift  ·  F3";
        hintText.FontSize = 15f;
        hintText.Color = new Color(1f, 1f, 1f, 0.75f);
    }
}
