/*
 * Turns a level's JSON into a checked LevelDefinition and stops at the first fault with a
 * LevelFormatException. Load reads the bytes under a size cap and passes them to Parse, which
 * builds a JSON tree and hands it to a Reader made for that one parse. Reader works down from
 * Level with a method per section; each opens its object with Obj, which settles the allowed field
 * names, and pulls fields through ObjectReader, which gives a value reader the value and its path.
 * Order matters: the place decides the default post, the post fixes the stand, and the groups are
 * measured against that stand. Scenery coverage adds up in the Reader across the level's own group
 * and the extras. LevelCheck.Winnable runs last, on the finished definition.
 */
using System.Globalization;
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Guns;
using Plinkara.Content.Targets;
using Plinkara.Game.Enemies;
using Plinkara.Game.State;

namespace Plinkara.Content.Levels;

/// <summary>
/// Reads one level file (JSON) into a <see cref="LevelDefinition"/>. Strict: an unknown or repeated
/// field, a value of the wrong type or range, an unknown kind or model name, objectives the level
/// cannot meet, and what would make it unplayable (a target too small to see, a death zone or a
/// creature's bite at the post, scenery piled up or walling the view) are errors that name the file,
/// the line, the field's path and what was expected.
/// The README's "Levels" section describes the format.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Serves both as the allowed fields of "time" and as the list Times walks, so a mode added to
    /// GameModes.All is accepted and read without a change here.
    /// </summary>
    public static readonly string[] ModeNames = [.. GameModes.All];

    /// <summary>
    /// The level's own group sits directly in the root object, so the group fields are spliced in
    /// among the root's. Static field initializers run in textual order: GroupFields can be used
    /// here, though declared below, because it is a property and not a field.
    /// </summary>
    private static readonly string[] topFields =
    [
        "title", "place", "post", "objectives", "time", "landingFails",
        .. GroupFields, "hardAndChallenging",
    ];
    /// <summary>
    /// Allowed both at the root and inside "hardAndChallenging". A name added here must also be
    /// read in Group or Hazards, or Obj lets the field through and its content is dropped without
    /// an error.
    /// </summary>
    private static string[] GroupFields =>
    [
        "targets", "cannons", "balloonReleasers", "animals", "bombs", "grenades", "mines", "scenery", "scatter", "packTriggers", "creatureSpawns",
        "flyingDinos", "creatures", "failZones", "deathZones", "triggerSwitches",
    ];

    /// <summary>The longest level file read: every list at its limit, written out, fits well within it.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The ground creature models a level may use.</summary>
    public static readonly string[] CreatureModels = ["Dinosaur", "DinosaurRust"];

    /// <summary>
    /// Reads the file at <paramref name="path"/>, checked to be winnable in <paramref name="mode"/>
    /// (in every mode when none is given).
    /// </summary>
    public static LevelDefinition Load(string path, string? mode = null)
    {
        // The cap is handed to the reader instead of being checked on the bytes afterwards, and
        // the outcome comes back as a status that becomes this format's own exception below.
        var file = Plinkara.Engine.Files.BoundedFile.Read(path, MaxFileBytes);
        if (!file.IsRead) throw new LevelFormatException(path, 0, null, file.Status switch
        {
            Plinkara.Engine.Files.FileReadStatus.TooLarge => $"the file is larger than {MaxFileBytes} bytes; a level within the limits needs far less",
            _ => "cannot be read: " + file.Problem,
        });
        return Parse(file.Bytes, path, mode);
    }

    /// <summary>Reads a level from its text; <paramref name="file"/> names it in errors.</summary>
    public static LevelDefinition Parse(string json, string file, string? mode = null) => Parse(System.Text.Encoding.UTF8.GetBytes(json), file, mode);

    /// <summary>
    /// The other ways in, from a path or from a string, end here. The file name is used for
    /// messages and for the definition's Source; it is not opened.
    /// </summary>
    public static LevelDefinition Parse(byte[] utf8, string file, string? mode = null)
    {
        var root = JsonTree.Parse(utf8, file);
        // A fresh Reader per level is needed because it adds up scenery coverage in a field:
        // reusing one would count the last level's scenery against the next.
        return new Reader(file, mode).Level(root);
    }

    /// <summary>
    /// Holds what later sections need from earlier ones: the post's position, the stand, the place
    /// and the running coverage. Level sets the first three before it reads any group, so a section
    /// method that uses them must not be called ahead of that.
    /// </summary>
    private sealed class Reader(string file, string? mode)
    {
        /// <summary>
        /// What targets, animals and routeless creatures turn towards when the file gives no
        /// facing. This is the post's origin, whereas distance and volume checks use the stand.
        /// </summary>
        private Vector3 postPosition;
        /// <summary>Where the player's feet are at the post.</summary>
        private Vector3 stand;
        /// <summary>How many times over the scenery read so far covers each sector of the view from the post.</summary>
        private readonly double[] coverage = new double[LevelCheck.Sectors];
        private PostPlacement? post;
        /// <summary>
        /// Kept for Hazards, which refuses creatures outside packs when the place is the port.
        /// </summary>
        private LevelPlace place;

        /// <summary>
        /// Reads the root in dependency order, not in the file's order: a file with several faults
        /// reports the one that this order meets first.
        /// </summary>
        public LevelDefinition Level(JsonValue root)
        {
            var o = Obj(root, "$", topFields);
            // Choice has already refused other words, so the last arm is reached by "port" alone.
            // A new place needs both a word in the list and an arm here, or it would load as the
            // port.
            var place = o.Required("place", (v, p) => Choice(v, p, ["forest", "desert", "port"], "place")) switch
            {
                "forest" => LevelPlace.Forest,
                "desert" => LevelPlace.Desert,
                _ => LevelPlace.Port,
            };
            this.place = place;
            // Read after the place, because the default post model depends on it.
            var post = o.Required("post", (v, p) => Post(v, p, place));
            this.post = post;
            postPosition = post.Position;
            // The stand comes from the post model's own offset turned by the post's yaw, so it
            // differs from the post's position. Group needs it for the eye, the death zones and
            // the creatures' distance.
            stand = LevelCheck.StandPoint(post);
            var objectives = o.Required("objectives", Objectives);
            // Left empty, the dictionary makes LevelCheck.MissionTime and
            // LevelContent.ApplySettings fall back to the default time of each mode.
            var times = o.OptionalRef("time", Times) ?? new Dictionary<string, float>();
            // The level's own group must be read before the extras: its coverage is then in place
            // when the extras add theirs, and a piece of the extras that tips the sum is blamed
            // under its own path.
            var objects = Group(o, "$");
            // The extras go through the same Group, but with the group fields alone: a "post" or
            // "time" in there is an unknown field. List limits, the pile check and zone names
            // start afresh for this group; only the coverage carries over.
            var extras = o.OptionalRef("hardAndChallenging", (v, p) => Group(Obj(v, p, GroupFields), p)) ?? LevelObjects.Empty;

            var level = new LevelDefinition
            {
                Source = file,
                Title = o.OptionalRef("title", Text),
                Place = place,
                Post = post,
                Objectives = objectives,
                Times = times,
                LandingFails = o.Optional("landingFails", Bool) ?? false,
                Objects = objects,
                HardAndChallenging = extras,
            };
            // Needs the finished definition, since what can be won depends on objectives, times
            // and both groups together.
            CheckWinnable(level, root, mode);
            return level;
        }

        // A level nobody can win is a design fault, reported at the field that causes it.
        private void CheckWinnable(LevelDefinition level, JsonValue root, string? mode)
        {
            // With a mode given, just that one must be winnable. Without one, each mode is tried,
            // and a level that works with the extras but asks too much of easy mode, which leaves
            // them out, is refused.
            foreach (var m in mode != null ? [mode] : GameModes.All)
            {
                if (LevelCheck.Winnable(level, m) is not LevelProblem problem) continue;
                // LevelCheck knows paths, not JSON nodes, so its path is looked up in the tree to
                // give the error a line. The paths that LevelCheck writes must therefore keep
                // matching the field names read here.
                throw Fail(JsonTree.Find(root, problem.JsonPath), problem.JsonPath, problem.Problem);
            }
        }

        // --- sections -------------------------------------------------------------------------

        private PostPlacement Post(JsonValue v, string path, LevelPlace place)
        {
            var o = Obj(v, path, ["position", "yaw", "model"]);
            // An unnamed post is a "WatchTower" in the desert and a "WoodenPost" in the forest and
            // the port.
            var model = o.OptionalRef("model", (x, p) => Choice(x, p, LevelModels.Posts, "post model")) ?? (place == LevelPlace.Desert ? "WatchTower" : "WoodenPost");
            // A yaw of 0 leaves the post looking along -Z, which is forward in LevelMath.
            return new PostPlacement(o.Required("position", Position), o.Optional("yaw", Angle) ?? 0f, model);
        }

        /// <summary>
        /// Reads the counts alone; whether they can be met is left to LevelCheck.Winnable. A total
        /// of 0 passes here because packs add their own creatures to it, and Winnable refuses it
        /// when there are none.
        /// </summary>
        private LevelObjectives Objectives(JsonValue v, string path)
        {
            var o = Obj(v, path, ["fruits", "plates", "balloons", "bottles", "balls", "totalEnemies", "text"]);
            var result = new LevelObjectives(
                Count(o, "fruits"), Count(o, "plates"), Count(o, "balloons"), Count(o, "bottles"), Count(o, "balls"),
                Count(o, "totalEnemies"), o.OptionalRef("text", Text));
            // A count written as 0 is the same as one left out: fruits 0 with totalEnemies 5 sets
            // no count per kind and so needs a text. With fruits 3 the text may be left out.
            if (!result.HasObjectObjectives && result.Text == null)
                throw Fail(v, path + ".text", "expected the objective text, since the level sets no count per kind");
            return result;
        }

        /// <summary>
        /// Absent and null both give 0, the value that LevelObjectives takes as "not asked for".
        /// </summary>
        private int Count(ObjectReader o, string name) => o.Optional(name, (v, p) => Whole(v, p, 0, LevelLimits.Objective)) ?? 0;

        private Dictionary<string, float> Times(JsonValue v, string path)
        {
            var o = Obj(v, path, ModeNames);
            var times = new Dictionary<string, float>();
            foreach (var mode in ModeNames)
            {
                var t = o.Optional(mode, (x, p) => Number(x, p, 1f, LevelLimits.Seconds));
                // A mode left out stays out of the dictionary. Storing a 0 instead would be found
                // by the lookups for the mission time and hide the default.
                if (t != null) times[mode] = t.Value;
            }
            return times;
        }

        /// <summary>
        /// Checks a group's scenery first, then its hazards, then reads the remaining lists. Each
        /// list is capped on its own by List, while the scenery cap is shared between written and
        /// scattered pieces.
        /// </summary>
        private LevelObjects Group(ObjectReader o, string path)
        {
            var scenery = o.OptionalRef("scenery", (v, p) => List(v, p, Scenery, LevelLimits.Scenery, "scenery pieces")) ?? [];
            // Written pieces come first and scattered copies are appended, in step with the list
            // of origins below: index i must mean the same piece in both, since the checks find
            // the entry to blame by it.
            var all = new List<SceneryPlacement>(scenery);
            // Which entry of the file each piece comes from, for the checks below.
            var from = new List<(JsonValue Node, string Path)>(scenery.Count);
            // The value is looked up again inside the loop, which runs only when pieces were read,
            // so it is there and is a list by then.
            for (int i = 0; i < scenery.Count; i++) from.Add((o.Value("scenery")!.Items![i], $"{path}.scenery[{i}]"));
            // Read by hand because each entry's allowance depends on how many pieces the ones
            // before it made. A null counts as absent, as it does for the other optional fields.
            if (o.Value("scatter") is JsonValue scatter && scatter.Kind != JsonKind.Null)
            {
                if (scatter.Kind != JsonKind.Array) throw Fail(scatter, path + ".scatter", $"expected a list [ … ], found {scatter.Describe()}");
                for (int i = 0; i < scatter.Items!.Count; i++)
                {
                    string at = $"{path}.scatter[{i}]";
                    // Counted before the copies are made, so a huge count costs nothing.
                    var copies = Scatter(scatter.Items[i], at, LevelLimits.Scenery - all.Count);
                    // Appended before the next entry is read, which lowers that entry's room. With
                    // a limit of 100, 30 written pieces and a first scatter of 50 copies, the
                    // second may ask for 20.
                    all.AddRange(copies);
                    // Each copy points back to its scatter entry, the thing an author can edit.
                    // With 3 written pieces and 5 copies, indices 3 to 7 all lead to scatter[0].
                    for (int k = 0; k < copies.Count; k++) from.Add((scatter.Items[i], at));
                }
            }
            // Coverage is judged from the eye, not the feet, because it stands for what is drawn
            // when the player looks out.
            var eye = stand + new Vector3(0f, PlayerRig.EyeHeight, 0f);
            // Counted on from the level's own scenery into the extras: the harder modes show both.
            var covered = coverage;
            for (int i = 0; i < all.Count; i++)
            {
                double c = LevelCheck.Coverage(all[i], eye, out int sector);
                // Adds first and compares after, so the piece reported is the one that takes its
                // sector over the limit, not necessarily the largest there. Solid or not, each
                // piece counts. The sector index gives the angles in the message: with 8 sectors,
                // sector 2 is 90° to 135°.
                if ((covered[sector] += c) > LevelLimits.Coverage)
                    throw Fail(from[i].Node, from[i].Path,
                        $"with this piece the scenery covers the view from the post {covered[sector].ToString("0.#", CultureInfo.InvariantCulture)} times over, looking {sector * 360 / LevelCheck.Sectors}° to {(sector + 1) * 360 / LevelCheck.Sectors}° round from straight ahead of the level; "
                        + $"expected at most {Show(LevelLimits.Coverage)}: every frame looking that way draws each layer; make the pieces smaller or fewer, or put them further out");
            }
            // Needs the whole group, as it compares solid pieces with one another. Without a solid
            // piece it gives index -1 and depth 0; the index is used only once the depth is above
            // the limit, so the -1 does not reach the list.
            var (deepest, depth) = LevelCheck.DeepestPile(all);
            if (depth > LevelLimits.Pile)
                throw Fail(from[deepest].Node, from[deepest].Path,
                    $"{depth} solid scenery pieces overlap at one spot (round [{Show(all[deepest].Position.X)}, {Show(all[deepest].Position.Y)}, {Show(all[deepest].Position.Z)}]); expected at most {LevelLimits.Pile}: "
                    + "each is drawn over the others and whatever moves there touches them all, every frame; spread them out or make fewer solid");
            var (packs, creatures, failZones, deathZones, switches) = Hazards(o, path);
            // Initializers run from top to bottom, so these lines also set which faulty list is
            // reported first. Bombs, grenades and mines share one reader and one limit, applied to
            // each list separately, and differ in the default scale: 2, 2.5 and 1.5.
            return new LevelObjects
            {
                Targets = o.OptionalRef("targets", (v, p) => List(v, p, Target, LevelLimits.Targets, "targets")) ?? [],
                Cannons = o.OptionalRef("cannons", (v, p) => List(v, p, Cannon, LevelLimits.Cannons, "cannons")) ?? [],
                BalloonReleasers = o.OptionalRef("balloonReleasers", (v, p) => List(v, p, Releaser, LevelLimits.BalloonReleasers, "balloon releasers")) ?? [],
                Animals = o.OptionalRef("animals", (v, p) => List(v, p, Animal, LevelLimits.Animals, "animals")) ?? [],
                Bombs = o.OptionalRef("bombs", (v, p) => List(v, p, (x, q) => Charge(x, q, 2f), LevelLimits.Bombs, "bombs")) ?? [],
                Grenades = o.OptionalRef("grenades", (v, p) => List(v, p, (x, q) => Charge(x, q, 2.5f), LevelLimits.Bombs, "grenades")) ?? [],
                Mines = o.OptionalRef("mines", (v, p) => List(v, p, (x, q) => Charge(x, q, 1.5f), LevelLimits.Bombs, "mines")) ?? [],
                Scenery = all,
                PackTriggers = packs,
                CreatureSpawns = o.OptionalRef("creatureSpawns", (v, p) => List(v, p, Position, LevelLimits.CreatureSpawns, "creature spawns")) ?? [],
                Creatures = creatures,
                FailZones = failZones,
                DeathZones = deathZones,
                TriggerSwitches = switches,
                FlyingDinos = o.OptionalRef("flyingDinos", (v, p) => List(v, p, FlyingDino, LevelLimits.FlyingDinos, "flying dinosaurs")) ?? [],
            };
        }

        // Creatures, packs and the volumes around them, with the rules that keep a level winnable.
        private (List<PackTrigger>, List<CreaturePlacement>, List<ZonePlacement>, List<ZonePlacement>, List<TriggerSwitch>) Hazards(ObjectReader o, string path)
        {
            // Pack creatures go through the same Creature method as the loose ones, so the bite
            // distance is checked for them too.
            var packs = o.OptionalRef("packTriggers", (v, p) => List(v, p, Pack, LevelLimits.PackTriggers, "pack triggers")) ?? [];
            var creatures = o.OptionalRef("creatures", (v, p) => List(v, p, Creature, LevelLimits.Creatures, "creatures")) ?? [];
            // In the sea port dinosaurs come in packs: one outside a pack would never be released, or never counted.
            if (place == LevelPlace.Port && creatures.Count > 0)
                throw Fail(o.Value("creatures")!, path + ".creatures", "in the sea port every dinosaur comes in a pack; list it under a pack trigger's 'creatures'");
            // List has capped each list by itself, which still lets several packs hold the full
            // number each. The sum over loose and packed creatures is what is limited here.
            int all = creatures.Count;
            foreach (var pack in packs) all += pack.Creatures.Count;
            // Blames "creatures" when the group has that field, else "packTriggers"; with
            // creatures counted, one of the two is there.
            if (all > LevelLimits.Creatures)
                throw Fail(o.Value("creatures") ?? o.Value("packTriggers")!, path, $"expected at most {LevelLimits.Creatures} creatures in packs and out, found {all}");
            var failZones = o.OptionalRef("failZones", (v, p) => List(v, p, Zone, LevelLimits.Zones, "fail zones")) ?? [];
            var deathZones = o.OptionalRef("deathZones", (v, p) => List(v, p, Zone, LevelLimits.Zones, "death zones")) ?? [];
            // One set for both zone lists, because a trigger switch gives a bare name and could
            // not tell a fail zone from a death zone. Comparison is by exact case, and zones
            // without a name are skipped.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (list, field) in new[] { (failZones, "failZones"), (deathZones, "deathZones") })
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Name is string name && !names.Add(name))
                        throw Fail(o.Value(field)!.Items![i], $"{path}.{field}[{i}].name", $"another zone is named '{name}' already");
            var switches = o.OptionalRef("triggerSwitches", (v, p) => List(v, p, Switch, LevelLimits.Zones, "trigger switches")) ?? [];
            // Checked after both zone lists have filled the set, so a switch may name a zone of
            // either kind. The set covers this group alone: a switch in the extras cannot name a
            // zone of the level itself.
            for (int i = 0; i < switches.Count; i++)
                if (!names.Contains(switches[i].Enables))
                    throw Fail(o.Value("triggerSwitches")!.Items![i], $"{path}.triggerSwitches[{i}].enables",
                        $"no fail or death zone named '{switches[i].Enables}' in this group");
            // Only death zones are held against the stand, since fail zones are there for
            // creatures.
            for (int i = 0; i < deathZones.Count; i++)
            {
                var zone = deathZones[i];
                // A zone matters if it is on from the start or some switch can turn it on. One
                // that is disabled and named by no switch may lie over the post.
                bool live = zone.Enabled;
                // An unnamed zone has a null name, which cannot equal a switch's text, so its own
                // enabled flag decides.
                foreach (var s in switches) live |= s.Enables == zone.Name;
                if (live && HoldsPlayer(zone))
                    throw Fail(o.Value("deathZones")!.Items![i], $"{path}.deathZones[{i}]",
                        $"the death zone {(zone.Enabled ? "holds" : "once switched on holds")} the post's stand at [{Show(stand.X)}, {Show(stand.Y)}, {Show(stand.Z)}], so the mission fails where the player stands; expected a volume clear of the post");
            }
            return (packs, creatures, failZones, deathZones, switches);
        }

        // Whether the player's body at the post (a capsule from the stand up) reaches into the zone.
        private bool HoldsPlayer(ZonePlacement zone)
        {
            var half = zone.Size * 0.5f;
            var offset = stand - zone.Position;
            // How far the player's axis lies outside the box on each ground axis, and 0 when
            // within it. For a zone 4 m wide (half 2) whose centre is 2.3 m away along X, dx is
            // 0.3.
            float dx = MathF.Max(MathF.Abs(offset.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(offset.Z) - half.Z, 0f);
            // A circle against a rectangle: both excesses together must stay within the body's
            // radius, so a body near a corner is judged by the diagonal distance. Squares are
            // compared to save the root, and touching counts as inside.
            bool beside = dx * dx + dz * dz <= PlayerRig.BodyRadius * PlayerRig.BodyRadius;
            // The body spans from the stand up to its height, and the two vertical ranges must
            // meet. For a zone centred 5 m above the stand and 2 m tall, offset.Y is -5 and half.Y
            // is 1, so a body reaches it from a height of 4 m.
            return beside && offset.Y + PlayerRig.BodyHeight >= -half.Y && offset.Y <= half.Y;
        }

        /// <summary>
        /// Serves loose creatures and those in packs alike. Position is read early because the
        /// default facing and the bite check both depend on it.
        /// </summary>
        private CreaturePlacement Creature(JsonValue v, string path)
        {
            var o = Obj(v, path, ["model", "position", "yaw", "route", "walkSpeed", "runSpeed", "hitPoints", "attackRange", "attackDamage", "follow", "scale", "name"]);
            var position = o.Required("position", Position);
            var route = o.OptionalRef("route", (x, p) => List(x, p, Position, LevelLimits.Route, "route points")) ?? [];
            float walk = o.Optional("walkSpeed", (x, p) => Positive(x, p, LevelLimits.Speed)) ?? 1.6f;
            // The default follows the walk: a walk of 2 gives a run of 4, and a walk of 6 gives a
            // run of 6. The check below can therefore fail only for a speed that was written, and
            // the field it points at is there.
            float run = o.Optional("runSpeed", (x, p) => Positive(x, p, LevelLimits.Speed)) ?? MathF.Max(4f, walk);
            if (run < walk) throw Fail(o.Value("runSpeed")!, path + ".runSpeed", $"expected a running speed of at least the walking speed ({Show(walk)})");
            // Facing where it is going: along its route, else towards the post.
            float yaw = o.Optional("yaw", Angle) ?? LevelMath.YawTowards(position, route.Count > 0 ? route[0] : postPosition);
            float range = o.Optional("attackRange", (x, p) => Positive(x, p, LevelLimits.Reach)) ?? 3.5f;
            // The creature bites whatever stands within its range (and not far above or below it).
            var offset = position - stand;
            // Distance over the ground only; height is tested by itself on the next line.
            float apart = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
            // With the default range of 3.5, a creature 3 m away over the ground is refused unless
            // it is further above or below the stand than the attack's reach height. A distance
            // equal to the range is refused as well.
            if (apart <= range && MathF.Abs(offset.Y) <= AI.DefaultAttackReachHeight)
                throw Fail(o.Value("position")!, path + ".position",
                    $"the creature starts {Show(MathF.Round(apart, 2))} m from the post's stand, within its attack range of {Show(range)} m: it bites before the player can turn; expected it to start further out");
            // Hit points must be above 0, while attack damage may be 0 for a creature that does no
            // harm.
            return new CreaturePlacement(
                o.OptionalRef("model", (x, p) => Choice(x, p, CreatureModels, "creature model")) ?? "Dinosaur",
                position, yaw, route, walk, run,
                o.Optional("hitPoints", (x, p) => Positive(x, p, LevelLimits.HitPoints)) ?? 100f,
                range,
                o.Optional("attackDamage", (x, p) => Number(x, p, 0f, LevelLimits.HitPoints)) ?? 20f,
                o.Optional("follow", Bool) ?? false,
                o.Optional("scale", Size) ?? 1f,
                o.OptionalRef("name", Text));
        }

        private Vector3 VolumeSize(ObjectReader o, string path)
        {
            var size = o.Required("size", Vec3);
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw Fail(o.Value("size")!, path + ".size", "expected three sizes above 0");
            // Positions go out to the limit on either side of the origin, so twice the limit is
            // the widest box that still fits when centred there.
            float most = 2f * LevelLimits.Extent;
            if (size.X > most || size.Y > most || size.Z > most)
                throw Fail(o.Value("size")!, path + ".size", $"expected sizes of at most {Show(most)} m");
            return size;
        }

        private ZonePlacement Zone(JsonValue v, string path)
        {
            var o = Obj(v, path, ["position", "size", "name", "enabled"]);
            // Zones are on unless the file says otherwise. One meant to wait for a trigger switch
            // needs both "enabled": false and a name.
            return new ZonePlacement(o.Required("position", Position), VolumeSize(o, path), o.OptionalRef("name", Text), o.Optional("enabled", Bool) ?? true);
        }

        private TriggerSwitch Switch(JsonValue v, string path)
        {
            var o = Obj(v, path, ["position", "size", "enables"]);
            // The zone's name is taken as text here; Hazards checks that it exists once the
            // group's zones are read.
            return new TriggerSwitch(o.Required("position", Position), VolumeSize(o, path), o.Required("enables", Text));
        }

        private PlacedTarget Target(JsonValue v, string path)
        {
            var o = Obj(v, path, ["kind", "model", "position", "yaw", "rotation", "scale", "on", "stack", "name"]);
            // The kind comes first: it decides the default model, whether a model may be chosen,
            // the default scale, and whether the target is stood on edge.
            var kind = o.Required("kind", TargetKindOf);
            string model = LevelModels.DefaultModel(kind);
            // Has sees a field that is written as null too, so a null model is refused here
            // instead of falling back to the default.
            if (o.Has("model"))
            {
                if (kind != TargetKind.Fruit) throw Fail(o.Value("model")!, path + ".model", "only a fruit has a choice of model; leave 'model' out");
                model = o.Required("model", (x, p) => Choice(x, p, LevelModels.Fruits, "fruit model"));
            }
            var position = o.Required("position", Position);
            var rotation = Facing(o, path, position, upright: kind == TargetKind.Plate);
            // The default scale depends on the chosen model as well as the kind, so it is worked
            // out after the model is settled.
            return new PlacedTarget(kind, model, position, rotation, o.Optional("scale", TargetSize) ?? LevelModels.DefaultScale(kind, model),
                Stand(o, path), o.OptionalRef("name", Text));
        }

        private TargetKind TargetKindOf(JsonValue v, string path)
        {
            // Balloon is a real TargetKind, so an author may well try it. Catching it before
            // Choice says where balloons belong, where Choice would just call it unknown.
            if (v.Kind == JsonKind.String && v.Text == "balloon")
                throw Fail(v, path, "balloons rise from a releaser; list them under 'balloonReleasers'");
            return Choice(v, path, ["fruit", "plate", "bottle", "ball"], "target kind") switch
            {
                "fruit" => TargetKind.Fruit,
                "plate" => TargetKind.Plate,
                "bottle" => TargetKind.Bottle,
                _ => TargetKind.Ball,
            };
        }

        // Facing the post unless told otherwise; plates stand on edge so they show their face.
        private Quaternion Facing(ObjectReader o, string path, Vector3 position, bool upright)
        {
            // Goes by presence, so the pair is refused even when one of them is null.
            if (o.Has("yaw") && o.Has("rotation")) throw Fail(o.Value("rotation")!, path + ".rotation", "give 'yaw' or 'rotation', not both");
            var rotation = o.Optional("rotation", Vec3);
            // A written rotation is used exactly as given, also for a plate: the turn onto its
            // edge applies to the yaw path alone.
            if (rotation != null) return LevelMath.Euler(rotation.Value);
            // A target at [10, 0, 0] with the post at the origin has dx -10 and dz 0, which gives
            // a yaw of 90, and at that yaw -Z points along -X, back to the post.
            float yaw = o.Optional("yaw", Angle) ?? LevelMath.YawTowards(position, postPosition);
            return upright ? LevelModels.PlateOnEdge(yaw) : LevelMath.Yaw(yaw);
        }

        private StandSpec? Stand(ObjectReader o, string path)
        {
            var on = o.OptionalRef("on", (v, p) => Choice(v, p, [.. LevelModels.StandNames], "stand"));
            // Kept nullable so that a stack written without a stand can be told from one left out;
            // the default of 1 is applied at the end.
            var stack = o.Optional("stack", (v, p) => Whole(v, p, 1, LevelLimits.Stack));
            if (on == null)
            {
                if (stack != null) throw Fail(o.Value("stack")!, path + ".stack", "a stack needs 'on', the stand to stack");
                return null;
            }
            return new StandSpec(on, stack ?? 1);
        }

        private CannonPlacement Cannon(JsonValue v, string path)
        {
            var o = Obj(v, path, ["position", "yaw", "barrelRaise", "shots", "fireRate", "firstShot", "forceUp", "forceForward", "scale", "blast"]);
            // Repeats are kept and carry weight: LevelCheck.Launched credits a kind with its share
            // of the list, so two fruits and one plate count as two thirds fruit.
            var shots = o.Required("shots", (x, p) => List(x, p, (s, sp) => Choice(s, sp, LevelModels.Shots, "shot"), LevelLimits.Choices, "shots"));
            // LevelCheck.Launched divides by the number of shots, so an empty list must not get
            // past this point.
            if (shots.Count == 0) throw Fail(o.Value("shots")!, path + ".shots", "expected at least one shot");
            bool targets = false, grenades = false;
            foreach (var shot in shots)
            {
                if (shot == LevelModels.GrenadeShot) grenades = true;
                else targets = true;
            }
            // A cannon that throws only what must not be shot gives the player nothing to do but wait.
            if (!targets) throw Fail(o.Value("shots")!, path + ".shots", "expected at least one target among the shots, not only grenades");
            var blast = o.OptionalRef("blast", BlastOf);
            // A blast without grenades would have no effect, so it is refused rather than ignored.
            if (blast != null && !grenades)
                throw Fail(o.Value("blast")!, path + ".blast", $"a cannon's 'blast' is that of the grenades it throws; add \"{LevelModels.GrenadeShot}\" to its shots or leave 'blast' out");
            // The fire rate is the number of seconds between shots, and LevelCheck divides by it,
            // so its minimum of 0.2 must stay above 0. At the default of 3, starting at 0, a
            // mission of 60 s counts floor(60 / 3) + 1 = 21 shots. Scale stays null when left out,
            // which keeps each shot at its kind's launched size.
            return new CannonPlacement(
                o.Required("position", Position),
                o.Required("yaw", Angle),
                o.Optional("barrelRaise", (x, p) => Number(x, p, 0f, 80f)) ?? TargetTemplates.DefaultBarrelRaise,
                shots,
                o.Optional("fireRate", (x, p) => Number(x, p, 0.2f, LevelLimits.Seconds)) ?? 3f,
                o.Optional("firstShot", (x, p) => Number(x, p, 0f, LevelLimits.Seconds)) ?? 0f,
                o.Optional("forceUp", (x, p) => Number(x, p, 0f, LevelLimits.Force)) ?? 9f,
                o.Optional("forceForward", (x, p) => Number(x, p, 0f, LevelLimits.Force)) ?? 7f,
                o.Optional("scale", TargetSize))
            {
                GrenadeBlast = blast ?? BlastSettings.Default,
            };
        }

        private ReleaserPlacement Releaser(JsonValue v, string path)
        {
            var o = Obj(v, path, ["position", "fireRate", "firstRelease", "colours", "upForce", "scale"]);
            var colours = o.OptionalRef("colours", (x, p) => List(x, p, (c, cp) => Choice(c, cp, LevelModels.BalloonColours, "balloon colour"), LevelLimits.Choices, "colours"));
            // Leaving the field out means all colours, whereas an empty list would leave the
            // releaser nothing to choose from.
            if (colours != null && colours.Count == 0) throw Fail(o.Value("colours")!, path + ".colours", "expected at least one colour");
            var list = new List<BalloonColour>();
            // Red is the fallback arm: a colour added to LevelModels.BalloonColours passes Choice
            // but is released as red until it gets an arm of its own.
            foreach (var c in colours ?? [.. LevelModels.BalloonColours])
                list.Add(c switch { "orange" => BalloonColour.Orange, "yellow" => BalloonColour.Yellow, "pink" => BalloonColour.Pink, _ => BalloonColour.Red });
            // The up force must be above 0, since a balloon has to rise, while a cannon's two
            // forces may each be 0. The fire rate has the same minimum as a cannon's, for the same
            // division in LevelCheck.
            return new ReleaserPlacement(
                o.Required("position", Position),
                o.Optional("fireRate", (x, p) => Number(x, p, 0.2f, LevelLimits.Seconds)) ?? 10f,
                o.Optional("firstRelease", (x, p) => Number(x, p, 0f, LevelLimits.Seconds)) ?? 0f,
                list,
                o.Optional("upForce", (x, p) => Positive(x, p, LevelLimits.Force)) ?? 3f,
                o.Optional("scale", TargetSize) ?? LevelModels.DefaultScale(TargetKind.Balloon));
        }

        private AnimalPlacement Animal(JsonValue v, string path)
        {
            var o = Obj(v, path, ["model", "position", "yaw", "scale"]);
            // Read into a local first because the default yaw is worked out from it.
            var position = o.Required("position", Position);
            return new AnimalPlacement(
                o.OptionalRef("model", (x, p) => Choice(x, p, LevelModels.Animals, "animal model")) ?? "Sheep",
                position,
                o.Optional("yaw", Angle) ?? LevelMath.YawTowards(position, postPosition),
                o.Optional("scale", Size) ?? 1f);
        }

        private BombPlacement Charge(JsonValue v, string path, float defaultScale)
        {
            var o = Obj(v, path, ["position", "yaw", "scale", "on", "stack", "blast"]);
            // Unlike targets and animals, a charge without a yaw keeps 0 and does not turn towards
            // the post.
            return new BombPlacement(o.Required("position", Position), o.Optional("yaw", Angle) ?? 0f, o.Optional("scale", Size) ?? defaultScale, Stand(o, path))
            {
                Blast = o.OptionalRef("blast", BlastOf) ?? BlastSettings.Default,
            };
        }

        private BlastSettings BlastOf(JsonValue v, string path)
        {
            var o = Obj(v, path, ["radius", "damage", "delay", "force"]);
            var d = BlastSettings.Default;
            // Defaults apply field by field: a blast that gives just a radius keeps the default
            // damage, delay and force.
            return new BlastSettings(
                o.Optional("radius", (x, p) => Number(x, p, 0.5f, LevelLimits.BlastRadius)) ?? d.Radius,
                o.Optional("damage", (x, p) => Number(x, p, 0f, LevelLimits.BlastDamage)) ?? d.Damage,
                o.Optional("delay", (x, p) => Number(x, p, 0f, 10f)) ?? d.Delay,
                o.Optional("force", (x, p) => Number(x, p, 0f, LevelLimits.Force)) ?? d.Force);
        }

        private SceneryPlacement Scenery(JsonValue v, string path)
        {
            var o = Obj(v, path, ["model", "position", "yaw", "rotation", "scale", "solid"]);
            var model = o.Required("model", SceneryModel);
            if (o.Has("yaw") && o.Has("rotation")) throw Fail(o.Value("rotation")!, path + ".rotation", "give 'yaw' or 'rotation', not both");
            // A null rotation falls through to the yaw, and without either the piece keeps yaw 0.
            var rotation = o.Optional("rotation", Vec3) is Vector3 r ? LevelMath.Euler(r) : LevelMath.Yaw(o.Optional("yaw", Angle) ?? 0f);
            return new SceneryPlacement(model, o.Required("position", Position), rotation, o.Optional("scale", Scale) ?? Vector3.One,
                o.Optional("solid", Bool) ?? LevelModels.SolidByDefault(model));
        }

        private string SceneryModel(JsonValue v, string path) => Choice(v, path, LevelModels.Scenery, "model name");

        // Scatter: count copies at repeatable random spots in a ring (or part of one) around a centre.
        private List<SceneryPlacement> Scatter(JsonValue v, string path, int room)
        {
            var o = Obj(v, path, ["model", "count", "center", "radius", "arc", "scale", "seed", "spacing", "solid"]);
            var model = o.Required("model", SceneryModel);
            int count = o.Required("count", (x, p) => Whole(x, p, 1, LevelLimits.ScatterCount));
            // Tests the number asked for, not the number that will fit, because spacing may later
            // drop copies. Room is shown as at least 0 in the message.
            if (count > room)
                throw Fail(o.Value("count")!, path + ".count",
                    $"{count} more would take the group past {LevelLimits.Scenery} scenery pieces (room for {Math.Max(room, 0)}); scatter fewer");
            var center = o.Optional("center", Position) ?? Vector3.Zero;
            var radius = o.Required("radius", (x, p) => Range(x, p, "[inner, outer] in metres", 0f, LevelLimits.Extent));
            // An upper bound for any copy's X or Z, found without placing one. A centre of [30, 0,
            // -50] with an outer radius of 40 gives 50 + 40 = 90.
            float reach = MathF.Max(MathF.Abs(center.X), MathF.Abs(center.Z)) + radius.Item2;
            if (reach > LevelLimits.Extent)
                throw Fail(o.Value("radius")!, path + ".radius",
                    $"the ring reaches {Show(reach)} m from the level's origin; expected at most {Show(LevelLimits.Extent)}");
            // Range wants the first angle no larger than the second, so an arc across straight
            // ahead is written [-45, 45] or [315, 405], not [315, 45].
            var arc = o.Optional("arc", (x, p) => Range(x, p, "[from, to] in degrees", -720f, 720f));
            // A single number becomes both ends of the range, which gives each copy the same
            // scale.
            var scale = o.Optional("scale", (x, p) => x.Kind == JsonKind.Number ? (Size(x, p), Size(x, p)) : Range(x, p, "[smallest, largest]", 0.01f, LevelLimits.Scale));
            int seed = o.Optional("seed", (x, p) => Whole(x, p, 0)) ?? 1;
            float spacing = o.Optional("spacing", (x, p) => Number(x, p, 0f, 100f)) ?? 0f;
            bool solid = o.Optional("solid", Bool) ?? LevelModels.SolidByDefault(model);

            var (inner, outer) = radius;
            var (from, to) = arc ?? (0f, 360f);
            var (small, large) = scale ?? (1f, 1f);
            // Seeded by the seed and the scatter's place in the file: the same file always gives the same layout.
            uint state = 2166136261u;
            // Folds the path in one character at a time, in the manner of FNV-1a, so two scatters
            // with the same seed still differ. The path holds the entry's index: inserting or
            // reordering entries changes the layout of those that move. The arithmetic relies on
            // uint wrapping round.
            foreach (char ch in path) state = (state ^ ch) * 16777619u;
            // The multiplication spreads a small seed over all the bits. Seed 0 adds nothing and
            // leaves the path alone to decide.
            state ^= (uint)seed * 2654435761u;
            // An xorshift generator that starts at 0 stays at 0, and every draw would then give
            // the same spot.
            if (state == 0) state = 1;
            // A 32-bit xorshift step, giving a number from 0 up to but not including 1. The shifts
            // and their order fix the layout of existing files, so changing them moves their
            // scenery.
            float Next()
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                // Keeps 24 bits, as many as a float holds exactly. Dividing more bits could round
                // up to 1.
                return (state & 0xFFFFFF) / (float)0x1000000;
            }
            var result = new List<SceneryPlacement>(count);
            for (int i = 0; i < count; i++)
            {
                // A copy gets 24 tries at a spot clear of the others and is then left out, so a
                // tight ring with a wide spacing ends with fewer pieces than asked for and does
                // not loop for long.
                for (int attempt = 0; attempt < 24; attempt++)
                {
                    // Uniform over the ring's area, not bunched at its inner edge.
                    float r = MathF.Sqrt(inner * inner + (outer * outer - inner * inner) * Next());
                    float bearing = LevelMath.Rad(from + (to - from) * Next());
                    // Bearing 0 lies along -Z and 90 along -X, the same sense as a yaw. Copies
                    // stay at the centre's height.
                    var at = center + new Vector3(-MathF.Sin(bearing) * r, 0f, -MathF.Cos(bearing) * r);
                    float yaw = 360f * Next();
                    // Yaw and scale are drawn before the spacing test, so each try uses four
                    // numbers whether it is kept or not. Testing first would shift the later draws
                    // and change the layouts of existing files.
                    float s = small + (large - small) * Next();
                    bool clear = true;
                    // Measures against this scatter's own copies, not against written scenery or
                    // other scatters. With the default spacing of 0 no distance is below it, so
                    // the first try is kept.
                    foreach (var placed in result)
                        if (Vector3.DistanceSquared(placed.Position, at) < spacing * spacing) { clear = false; break; }
                    if (!clear) continue;
                    result.Add(new SceneryPlacement(model, at, LevelMath.Yaw(yaw), new Vector3(s), solid));
                    break;
                }
            }
            return result;
        }

        private PackTrigger Pack(JsonValue v, string path)
        {
            var o = Obj(v, path, ["position", "size", "creatures"]);
            var size = VolumeSize(o, path);
            var position = o.Required("position", Position);
            // An empty pack is accepted. The creatures keep the file's order, which is the order
            // they are released in.
            var creatures = o.OptionalRef("creatures", (x, p) => List(x, p, Creature, LevelLimits.Creatures, "creatures")) ?? [];
            return new PackTrigger(position, size) { Creatures = creatures };
        }

        private FlyingDinoPlacement FlyingDino(JsonValue v, string path)
        {
            var o = Obj(v, path, ["path", "speed", "health", "radius"]);
            var points = o.Required("path", (x, p) => List(x, p, Position, LevelLimits.FlyingPathPoints, "path points"));
            if (points.Count < 2) throw Fail(o.Value("path")!, path + ".path", $"expected at least two points to fly between, found {points.Count}");
            // Kept to reach the JSON node of a single point, so an error can name that point's
            // line.
            var route = o.Value("path")!;
            for (int i = 0; i < points.Count; i++)
            {
                // Below that it would fly through the ground or the scenery standing on it.
                if (points[i].Y < LevelLimits.FlyingHeight)
                    throw Fail(route.Items![i], $"{path}.path[{i}]",
                        $"a flying dinosaur keeps at least {Show(LevelLimits.FlyingHeight)} m above the ground; found a height of {Show(points[i].Y)}");
            }
            // The path is kept as written; the reader neither closes it nor adds points.
            return new FlyingDinoPlacement(
                points,
                o.Optional("speed", (x, p) => Positive(x, p, LevelLimits.FlyingSpeed)) ?? 6f,
                o.Optional("health", (x, p) => Positive(x, p, LevelLimits.HitPoints)) ?? 200f,
                o.Optional("radius", (x, p) => Positive(x, p, LevelLimits.SensingRadius)) ?? 5f);
        }

        // --- values ---------------------------------------------------------------------------

        public ObjectReader Obj(JsonValue v, string path, string[] allowed)
        {
            // Refuses anything but an object first, since the members walked below exist only for
            // that kind.
            if (v.Kind != JsonKind.Object) throw Fail(v, path, $"expected an object {{ … }}, found {v.Describe()}");
            var o = new ObjectReader(this, v, path);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in v.Members!)
            {
                // Built directly and not through Fail so that it carries the member's own line;
                // the object's line could be far above it. Names match by exact case.
                if (Array.IndexOf(allowed, m.Name) < 0)
                    throw new LevelFormatException(file, m.Line, $"{path}.{m.Name}", $"unknown field '{m.Name}'; expected one of {string.Join(", ", allowed)}");
                // ObjectReader.Value returns the first match, so a second field of the same name
                // would otherwise be ignored without a word.
                if (!seen.Add(m.Name))
                    throw new LevelFormatException(file, m.Line, $"{path}.{m.Name}", $"'{m.Name}' is given twice");
            }
            return o;
        }

        /// <summary>
        /// Returns the exception rather than throwing it, so callers write "throw Fail(...)", which
        /// also works inside a switch arm or after "??".
        /// </summary>
        public LevelFormatException Fail(JsonValue at, string path, string problem) => new(file, at.Line, path, problem);

        private List<T> List<T>(JsonValue v, string path, Func<JsonValue, string, T> item, int most, string what)
        {
            // Compares the count before any item is read, so an overlong list costs no parsing. A
            // value that is not a list falls through to the other overload, which reports the
            // wrong type.
            if (v.Kind == JsonKind.Array && v.Items!.Count > most)
                throw Fail(v, path, $"expected at most {most} {what}, found {v.Items.Count}");
            return List(v, path, item);
        }

        private List<T> List<T>(JsonValue v, string path, Func<JsonValue, string, T> item)
        {
            if (v.Kind != JsonKind.Array) throw Fail(v, path, $"expected a list [ … ], found {v.Describe()}");
            var result = new List<T>(v.Items!.Count);
            // Each item gets its index in its path, so nested errors read like
            // $.cannons[2].shots[0].
            for (int i = 0; i < v.Items.Count; i++) result.Add(item(v.Items[i], $"{path}[{i}]"));
            return result;
        }

        private string Text(JsonValue v, string path)
        {
            if (v.Kind != JsonKind.String || string.IsNullOrWhiteSpace(v.Text)) throw Fail(v, path, $"expected text in quotes, found {v.Describe()}");
            // Returned as written, with any spaces round it, although text made of blanks alone is
            // refused.
            return v.Text!;
        }

        private string Choice(JsonValue v, string path, string[] allowed, string what)
        {
            if (v.Kind != JsonKind.String) throw Fail(v, path, $"expected a {what} in quotes, found {v.Describe()}");
            // An exact match, case included. What comes back is one of the allowed words, which is
            // what lets callers end their switch with a catch-all arm.
            if (Array.IndexOf(allowed, v.Text) < 0) throw Fail(v, path, $"unknown {what} \"{v.Text}\"; expected one of {string.Join(", ", allowed)}");
            return v.Text!;
        }

        private bool Bool(JsonValue v, string path) => v.Kind switch
        {
            JsonKind.True => true,
            JsonKind.False => false,
            _ => throw Fail(v, path, $"expected true or false, found {v.Describe()}"),
        };

        /// <summary>
        /// Leaves out the lower bound, but the cap on magnitude in the other overload still
        /// applies.
        /// </summary>
        private float Number(JsonValue v, string path) => Number(v, path, float.NegativeInfinity);

        private float Number(JsonValue v, string path, float min, float max = float.PositiveInfinity)
        {
            // Caps the size at a million either way, for values that have no limit of their own as
            // well.
            if (v.Kind != JsonKind.Number || !double.IsFinite(v.Number) || Math.Abs(v.Number) > 1e6)
                throw Fail(v, path, $"expected a number, found {v.Describe()}");
            // Narrowed before the limits are compared, because those are floats too. A written 0.2
            // becomes exactly 0.2f and meets a minimum of 0.2f; as a double it would lie just
            // below and be refused.
            float f = (float)v.Number;
            if (f < min) throw Fail(v, path, $"expected a number of at least {Show(min)}, found {v.Describe()}");
            if (f > max) throw Fail(v, path, $"expected a number of at most {Show(max)}, found {v.Describe()}");
            return f;
        }

        private float Positive(JsonValue v, string path, float max)
        {
            float f = Number(v, path);
            // Tests the narrowed value: 1e-50 is above 0 as a double but becomes 0 as a float, and
            // is refused.
            if (!(f > 0f)) throw Fail(v, path, $"expected a number above 0, found {v.Describe()}");
            if (f > max) throw Fail(v, path, $"expected a number of at most {Show(max)}, found {v.Describe()}");
            return f;
        }

        /// <summary>A model's scale: above 0 and at most <see cref="LevelLimits.Scale"/>.</summary>
        private float Size(JsonValue v, string path) => Positive(v, path, LevelLimits.Scale);

        /// <summary>A target's or a shot's scale: at least <see cref="LevelLimits.TargetScale"/>, below which nobody sees or hits it from the post.</summary>
        private float TargetSize(JsonValue v, string path)
        {
            float f = Size(v, path);
            if (f < LevelLimits.TargetScale)
                throw Fail(v, path, $"expected a scale of at least {Show(LevelLimits.TargetScale)}: smaller, a target is too small to see or hit from the post; found {v.Describe()}");
            return f;
        }

        /// <summary>
        /// Allows two full turns either way and does not wrap the value, so 450 stays 450.
        /// </summary>
        private float Angle(JsonValue v, string path) => Number(v, path, -720f, 720f);

        private int Whole(JsonValue v, string path, int min, int max)
        {
            int n = Whole(v, path, min);
            if (n > max) throw Fail(v, path, $"expected a whole number of at most {max}, found {n}");
            return n;
        }

        private int Whole(JsonValue v, string path, int min)
        {
            // The int range is tested on the double before the cast, since a cast from outside it
            // would give no usable number.
            if (v.Kind != JsonKind.Number || !v.IsWhole || !double.IsFinite(v.Number) || v.Number > int.MaxValue || v.Number < int.MinValue)
                throw Fail(v, path, $"expected a whole number, found {v.Describe()}");
            int n = (int)v.Number;
            if (n < min) throw Fail(v, path, $"expected a whole number of at least {min}, found {n}");
            return n;
        }

        private Vector3 Vec3(JsonValue v, string path)
        {
            // Checks the whole shape first, so a wrong length or kind is reported for the vector;
            // a component out of range is reported below under its own index.
            if (v.Kind != JsonKind.Array || v.Items!.Count != 3 || v.Items.Exists(i => i.Kind != JsonKind.Number))
                throw Fail(v, path, $"expected [x, y, z] (three numbers), found {Brief(v)}");
            return new Vector3(Number(v.Items[0], path + "[0]"), Number(v.Items[1], path + "[1]"), Number(v.Items[2], path + "[2]"));
        }

        /// <summary>A point of the level: three numbers, each within <see cref="LevelLimits.Extent"/> of the origin.</summary>
        private Vector3 Position(JsonValue v, string path)
        {
            // The limit applies per axis and includes the limit itself, so the allowed space is a
            // cube and not a sphere.
            var p = Vec3(v, path);
            float most = LevelLimits.Extent;
            if (MathF.Abs(p.X) > most || MathF.Abs(p.Y) > most || MathF.Abs(p.Z) > most)
                throw Fail(v, path, $"expected a position within {Show(most)} m of the level's origin on every axis, found [{Show(p.X)}, {Show(p.Y)}, {Show(p.Z)}]");
            return p;
        }

        private Vector3 Scale(JsonValue v, string path)
        {
            // A single number scales all three axes alike; a list sets each axis, with the same
            // bounds.
            if (v.Kind == JsonKind.Number) return new Vector3(Size(v, path));
            var s = Vec3(v, path);
            if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) throw Fail(v, path, "expected a scale above 0 on every axis");
            if (s.X > LevelLimits.Scale || s.Y > LevelLimits.Scale || s.Z > LevelLimits.Scale)
                throw Fail(v, path, $"expected a scale of at most {Show(LevelLimits.Scale)} on every axis");
            return s;
        }

        private (float, float) Range(JsonValue v, string path, string shape, float min, float max)
        {
            if (v.Kind != JsonKind.Array || v.Items!.Count != 2) throw Fail(v, path, $"expected {shape}, found {Brief(v)}");
            float a = Number(v.Items[0], path + "[0]", min, max), b = Number(v.Items[1], path + "[1]", min, max);
            // Equal ends are fine: a radius of [10, 10] puts a scatter's copies on a circle.
            if (b < a) throw Fail(v, path, $"expected {shape} with the first no larger than the second");
            return (a, b);
        }

        private static string Brief(JsonValue v) =>
            v.Kind == JsonKind.Array ? $"a list of {v.Items!.Count}" : v.Describe();

        /// <summary>
        /// The invariant culture keeps the decimal point in messages, whatever the machine's
        /// language.
        /// </summary>
        private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The fields of one JSON object, read by name with their paths.</summary>
    private sealed class ObjectReader(Reader reader, JsonValue node, string path)
    {
        /// <summary>
        /// Tells an absent field from one written as null: the first gives a C# null, the second a
        /// node of kind Null. Has, Required and the optional readers all build on that difference.
        /// </summary>
        public JsonValue? Value(string name)
        {
            foreach (var m in node.Members!) if (m.Name == name) return m.Value;
            return null;
        }

        public bool Has(string name) => Value(name) != null;

        public T Required<T>(string name, Func<JsonValue, string, T> read)
        {
            // There is no node for a missing field, so the error takes the line of the object that
            // should hold it. A field written as null gets past this and is refused by the value
            // reader for its kind.
            var v = Value(name) ?? throw reader.Fail(node, $"{path}.{name}", $"missing required field '{name}'");
            return read(v, $"{path}.{name}");
        }

        public T? Optional<T>(string name, Func<JsonValue, string, T> read) where T : struct
        {
            var v = Value(name);
            // Absent and null both skip the reader and give null, so callers put the default after
            // "??". A value that is there but wrong still throws and does not fall back to the
            // default.
            return v == null || v.Kind == JsonKind.Null ? null : read(v, $"{path}.{name}");
        }

        /// <summary>
        /// The same as Optional for reference types. It needs a name of its own because C# does not
        /// tell overloads apart by their constraints, and T? means Nullable&lt;T&gt; for structs
        /// alone.
        /// </summary>
        public T? OptionalRef<T>(string name, Func<JsonValue, string, T> read) where T : class
        {
            var v = Value(name);
            return v == null || v.Kind == JsonKind.Null ? null : read(v, $"{path}.{name}");
        }
    }
}
