/*
 * Holds the game's colours as static fields parsed from hex text, plus a nested class with one
 * shared material for some of them. The first use of a Materials field runs that class's
 * initializer, which passes Palette colours to M, so the palette is parsed before any material is
 * built from it. M also records each material in a private list, which All exposes for preparation
 * up front. All this happens once per process; after that callers only take references, so a
 * change made to one material shows on every model that holds it.
 */
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

/// <summary>
/// The game's colours. Scenery stays cool and muted; targets are saturated and warm so they pop;
/// protected animals are white; bombs are black with a red band.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Called only from field initializers, so each string is parsed once. An exception here would
    /// surface as a TypeInitializationException at the first use of the palette, whichever colour
    /// was asked for, so check the text of a new entry with care.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);

    // Forest
    public static readonly Color ForestGreen = C("#3F7D3A");
    public static readonly Color LeafGreen = C("#6BA34A");
    public static readonly Color Bark = C("#6B4A2E");
    /// <summary>
    /// The forest, desert and port sky colours have no entry in Materials, so a host that walks All
    /// won't meet them.
    /// </summary>
    public static readonly Color ForestSky = C("#9FD3F0");
    public static readonly Color Grass = C("#5E9444");
    public static readonly Color Moss = C("#4F7F3C");
    public static readonly Color Stone = C("#8C918E");
    /// <summary>
    /// Lower than Stone in all three channels by nearly the same amount (about 28 to 29), so it
    /// reads as the same stone in shadow. Move both together to keep that.
    /// </summary>
    public static readonly Color StoneDark = C("#6F7572");
    public static readonly Color Heartwood = C("#C9A06A");

    // Desert
    public static readonly Color Sand = C("#E2C27A");
    public static readonly Color SandDark = C("#C99A55");
    public static readonly Color DesertRock = C("#A0643C");
    public static readonly Color DesertRockLight = C("#BC8549");
    public static readonly Color DesertSky = C("#F3D9A4");
    public static readonly Color Cactus = C("#4C8A45");
    public static readonly Color CactusDark = C("#3A6E37");
    public static readonly Color Timber = C("#9A7148");
    public static readonly Color TimberDark = C("#74522F");

    // Sea port
    public static readonly Color Water = C("#2F6F8F");
    public static readonly Color Concrete = C("#9AA3A8");
    /// <summary>
    /// Exactly 20 below Concrete in each channel (9A to 86, A3 to 8F, A8 to 94 in hex), which
    /// darkens it without shifting the hue much.
    /// </summary>
    public static readonly Color ConcreteDark = C("#868F94");
    public static readonly Color PortSky = C("#B8D8E8");
    public static readonly Color ContainerRed = C("#C8372D");
    public static readonly Color ContainerBlue = C("#2A5DB0");
    public static readonly Color ContainerYellow = C("#E8B32A");
    public static readonly Color CraneYellow = C("#F0B423");
    public static readonly Color Planks = C("#8E6B47");
    public static readonly Color Piling = C("#5A4530");
    public static readonly Color CrateWood = C("#B8834B");
    public static readonly Color Iron = C("#33373B");
    /// <summary>
    /// Close to CraneYellow but a separate entry, so either can be retuned without touching the
    /// other.
    /// </summary>
    public static readonly Color HazardYellow = C("#F2C230");

    // Guns
    public static readonly Color GunBlack = C("#1E2023");
    /// <summary>
    /// GunBlack, GunMetal and GunSteel climb in brightness, and in each the blue channel is the
    /// highest, which keeps the metals cool beside the woods.
    /// </summary>
    public static readonly Color GunMetal = C("#3A3E44");
    public static readonly Color GunSteel = C("#8A9198");
    public static readonly Color GunBlued = C("#2C3440");
    public static readonly Color WoodLight = C("#B07A42");
    public static readonly Color WoodDark = C("#6E3F22");
    public static readonly Color WoodRed = C("#8E3E20");
    public static readonly Color PolymerTan = C("#B39B6E");
    public static readonly Color Olive = C("#55633A");
    public static readonly Color SightOrange = C("#FF7A1A");
    public static readonly Color LensRed = C("#FF3030");
    public static readonly Color LensBlue = C("#3B6EA8");
    public static readonly Color Brass = C("#C9A23A");

    // Targets
    public static readonly Color AppleRed = C("#D9302A");
    public static readonly Color OrangePeel = C("#F5891C");
    public static readonly Color MelonGreen = C("#3B8E3A");
    public static readonly Color MelonDark = C("#1F5A24");
    public static readonly Color PineappleGold = C("#E8A92E");
    public static readonly Color PineappleBrown = C("#B9782A");
    /// <summary>
    /// Distinct from LeafGreen in the forest group: this one is the more saturated of the two, so
    /// retuning foliage there leaves it alone.
    /// </summary>
    public static readonly Color Leaf = C("#3E9A3A");
    public static readonly Color BananaYellow = C("#F7D43A");
    public static readonly Color Stem = C("#5A3A1E");
    public static readonly Color Clay = C("#E2572B");
    public static readonly Color ClayLight = C("#F07A45");
    public static readonly Color BottleGlass = C("#2FA24A");
    public static readonly Color BallRed = C("#E8352F");
    public static readonly Color BallWhite = C("#F7F4EC");
    public static readonly Color BalloonRed = C("#EE2F3A");
    public static readonly Color BalloonOrange = C("#FF8A1C");
    public static readonly Color BalloonYellow = C("#FFD22E");
    public static readonly Color BalloonPink = C("#F4479A");
    public static readonly Color StringWhite = C("#EDEDE6");

    // Protected animals, hazards, launchers
    public static readonly Color Wool = C("#F6F3EC");
    /// <summary>
    /// Drops 18, 21 and 26 from Wool's red, green and blue. Blue falls furthest, so the shade turns
    /// slightly warm instead of grey.
    /// </summary>
    public static readonly Color WoolShade = C("#E4DED2");
    public static readonly Color SheepFace = C("#D9CBC2");
    public static readonly Color Hoof = C("#5B5450");
    public static readonly Color Eye = C("#141414");
    public static readonly Color BombBlack = C("#19191B");
    public static readonly Color BombRed = C("#D7262B");
    public static readonly Color Fuse = C("#CDB98C");
    public static readonly Color Spark = C("#FFC43A");
    public static readonly Color GrenadeOlive = C("#4E5C2E");
    public static readonly Color CannonIron = C("#2B2E32");

    // Dinosaurs
    public static readonly Color DinoGreen = C("#6F8F3A");
    /// <summary>
    /// Both dinosaur sets follow one pattern: the belly is lighter than the body in every channel
    /// and the stripe is darker. A new set should keep that order so the markings stay readable.
    /// </summary>
    public static readonly Color DinoGreenBelly = C("#C7C98A");
    public static readonly Color DinoGreenStripe = C("#4C6A2A");
    public static readonly Color DinoRust = C("#B5633A");
    public static readonly Color DinoRustBelly = C("#E6C08E");
    public static readonly Color DinoRustStripe = C("#7C3D22");
    public static readonly Color DinoEye = C("#F5D033");
    public static readonly Color Bone = C("#EFE6CC");
    public static readonly Color Claw = C("#3A3430");
    public static readonly Color PteroBody = C("#7C6A8C");
    public static readonly Color PteroWing = C("#A98A7C");
    public static readonly Color PteroCrest = C("#E8602E");

    // Interface
    public static readonly Color Panel = C("#101820").WithAlpha(0.8f);
    public static readonly Color Accent = C("#FFC23D");
    public static readonly Color Danger = C("#E5484D");
    public static readonly Color Success = C("#46C46A");
    /// <summary>
    /// Taken from Color directly, the same value the VertexColour material is built with.
    /// </summary>
    public static readonly Color Text = Color.White;

    /// <summary>
    /// One shared instance per colour: models reuse them, so the host can batch by material. Treat
    /// them as read-only (clone one to tint a single object).
    /// </summary>
    public static class Materials
    {
        /// <summary>
        /// Must stay the first field here. Static initializers run in textual order and every
        /// material below calls M, which adds to this list; declared after them, it would still be
        /// null and the whole class would fail to initialize.
        /// </summary>
        private static readonly List<Material> all = new();

        /// <summary>
        /// Transparency is not worked out from the colour's alpha, so a see-through material needs
        /// both a lowered alpha and transparent: true.
        /// </summary>
        private static Material M(string name, Color color, bool transparent = false, bool unlit = false)
        {
            var m = new Material(color) { Name = name, Transparent = transparent, Unlit = unlit };
            // This is the only place that adds to the list, so a material built or cloned
            // elsewhere does not appear in All. Entries stand in declaration order, and a repeated
            // name is not rejected.
            all.Add(m);
            return m;
        }

        /// <summary>White: the mesh's vertex colours show as they are.</summary>
        public static readonly Material VertexColour = M("VertexColour", Color.White);

        /// <summary>
        /// The Palette prefix is required: inside this class a bare Bark means the material being
        /// declared, not the colour. The name is a plain string, so keep it in step when renaming a
        /// field.
        /// </summary>
        public static readonly Material Bark = M("Bark", Palette.Bark);
        public static readonly Material Grass = M("Grass", Palette.Grass);
        public static readonly Material Sand = M("Sand", Palette.Sand);
        public static readonly Material Concrete = M("Concrete", Palette.Concrete);
        /// <summary>
        /// Both flags keep their defaults, so water is an opaque, lit surface like most of the
        /// entries here.
        /// </summary>
        public static readonly Material Water = M("Water", Palette.Water);
        public static readonly Material ContainerRed = M("ContainerRed", Palette.ContainerRed);
        public static readonly Material ContainerBlue = M("ContainerBlue", Palette.ContainerBlue);
        public static readonly Material ContainerYellow = M("ContainerYellow", Palette.ContainerYellow);
        public static readonly Material GunBlack = M("GunBlack", Palette.GunBlack);
        public static readonly Material GunMetal = M("GunMetal", Palette.GunMetal);
        public static readonly Material GunSteel = M("GunSteel", Palette.GunSteel);
        public static readonly Material Olive = M("Olive", Palette.Olive);
        public static readonly Material LensRed = M("LensRed", Palette.LensRed, unlit: true);
        public static readonly Material Clay = M("Clay", Palette.Clay);
        /// <summary>
        /// The 0.6 alpha is applied only here; Palette.BottleGlass keeps its hex value for uses
        /// that need the plain colour.
        /// </summary>
        public static readonly Material BottleGlass = M("BottleGlass", Palette.BottleGlass.WithAlpha(0.6f), transparent: true);
        public static readonly Material BalloonRed = M("BalloonRed", Palette.BalloonRed);
        public static readonly Material BalloonOrange = M("BalloonOrange", Palette.BalloonOrange);
        public static readonly Material BalloonYellow = M("BalloonYellow", Palette.BalloonYellow);
        public static readonly Material BalloonPink = M("BalloonPink", Palette.BalloonPink);
        public static readonly Material StringWhite = M("StringWhite", Palette.StringWhite);
        public static readonly Material Wool = M("Wool", Palette.Wool);
        public static readonly Material SheepFace = M("SheepFace", Palette.SheepFace);
        public static readonly Material BombBlack = M("BombBlack", Palette.BombBlack);
        public static readonly Material Spark = M("Spark", Palette.Spark, unlit: true);
        public static readonly Material GrenadeOlive = M("GrenadeOlive", Palette.GrenadeOlive);
        public static readonly Material CannonIron = M("CannonIron", Palette.CannonIron);
        public static readonly Material CraneYellow = M("CraneYellow", Palette.CraneYellow);
        public static readonly Material Iron = M("Iron", Palette.Iron);
        public static readonly Material Bone = M("Bone", Palette.Bone);

        /// <summary>Every shared material, for hosts that prepare them up front.</summary>
        public static IReadOnlyList<Material> All => all;
    }
}
