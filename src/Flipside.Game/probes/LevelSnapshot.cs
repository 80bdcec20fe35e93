/*
 * Flattens a level scene into an ordered list of named values, so that its state before some moves
 * and after undoing them can be compared and reported as text. Take walks the engine, tiles,
 * enemies, buttons and camera and passes each value to Text, Number, Vector, Vectors or Rotation,
 * which wrap it in a Field for Add to store. Differences pairs the fields of two snapshots by
 * name, lets Same judge each pair by its kind and words mismatches with Show. ObjectNames turns
 * object references into strings, so a snapshot stays as taken while the level plays on.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Scenes;
using Flipside.Game.Enemies;
using Flipside.Game.Level;
using Flipside.Game.Moves;
using Flipside.Platform;

namespace Flipside.Game.Probes;

/// <summary>
/// Everything of a level in play that undo must put back, as named fields: tiles, enemies, targets,
/// counts, flags, the engine's lists, the power buttons and the lost-state looks. Two snapshots are
/// compared field by field; floats within a small tolerance, rotations by the angle between them.
/// </summary>
public sealed class LevelSnapshot
{
    /// <summary>
    /// Largest allowed gap per component, not per vector length; a gap of exactly this size still
    /// counts as equal.
    /// </summary>
    public const float Tolerance = 1e-4f;
    // Degrees. An enemy eases into its turn over ten frames and stops 0.6^10 of the way short
    // (about 1° of a half turn); undo faces the point exactly.
    public const float AngleTolerance = 2f;
    /// <summary>
    /// Used for target positions only; it is 200 times wider than Tolerance, so a gem 0.01 off on
    /// one axis passes while a tile or enemy value 0.01 off is reported.
    /// </summary>
    public const float GemTolerance = 0.02f;

    /// <summary>
    /// Decides which half of a Field holds the value and how Same compares it: Text exactly,
    /// Numbers component by component, Rotation as four quaternion components judged by angle.
    /// </summary>
    private enum Kind { Text, Numbers, Rotation }

    /// <summary>
    /// Text fields leave Numbers empty and the other kinds leave Text empty. Tol matters only for
    /// Kind.Numbers. Compare fields with Same, not ==, because record equality would compare the
    /// Numbers arrays by reference.
    /// </summary>
    private readonly record struct Field(string Name, Kind Kind, string Text, float[] Numbers, float Tol = Tolerance);

    private readonly List<Field> _fields = new();
    /// <summary>
    /// Maps a field name to its position in _fields, so Differences can pair fields even when the
    /// two snapshots captured a different number of them.
    /// </summary>
    private readonly Dictionary<string, int> _index = new();

    private LevelSnapshot() { }

    // ---- Taking ----

    /// <summary>Captures the level as it is now; no frame runs.</summary>
    public static LevelSnapshot Take(LevelSession s) => Take(s.Host, s.Data, s.Parts);

    /// <summary>Captures a level scene however it was reached (a session, or the menus of a whole game).</summary>
    public static LevelSnapshot Take(GameHost host, LevelData data, LevelParts parts)
    {
        var snap = new LevelSnapshot();
        var gm = parts.Engine;
        var ids = new ObjectNames(data, parts);

        snap.Text("log", Join(gm.turnsActs));
        // Completed is tested first, so a level with both Completed and gameOverUndo set reads as
        // Won.
        snap.Text("outcome", (gm.Completed ? Outcome.Won : gm.gameOverUndo ? Outcome.Lost : Outcome.Playing).ToString());

        // Counts and flags.
        snap.Text("FaketarPwr", gm.FaketarPwr);
        snap.Text("FreezePwr", gm.FreezePwr);
        snap.Text("DoublePwr", gm.DoublePwr);
        snap.Text("deletePwr", gm.deletePwr);
        snap.Text("turned", gm.turned);
        snap.Text("enCont", gm.enCont);
        snap.Text("en", gm.en);
        snap.Text("canClick", gm.canClick);
        snap.Text("phase", gm.Phase.ToString());
        snap.Text("canFake", gm.canFake);
        snap.Text("canFreeze", gm.canFreeze);
        snap.Text("delSq", gm.delSq);
        snap.Text("doubleMove", gm.doubleMove);
        snap.Text("secDouble", gm.secDouble);
        snap.Text("gameOverUndo", gm.gameOverUndo);
        snap.Text("overCount", gm.overCount);
        snap.Text("usedExtra", gm.usedExtra);

        // The engine's lists.
        snap.Text("targs", ids.Objects(gm.targs));
        // The list is joined in its own order, so the same objects in another order count as a
        // difference.
        snap.Text("faketargs", ids.Objects(gm.faketargs));
        snap.Text("faketargsDone", ids.Objects(gm.faketargsDone));
        snap.Text("ftarDones", Join(gm.ftarDones));
        snap.Text("dias", ids.Objects(gm.dias));
        snap.Text("sqNums", Join(gm.sqNums));
        snap.Text("nodesBlckd", ids.Tiles(gm.nodesBlckd));
        snap.Text("nodesFaked", ids.Tiles(gm.nodesFaked));
        snap.Text("nodesFakedDone", ids.Tiles(gm.nodesFakedDone));
        snap.Text("NonFrzenemys", ids.Enemies(gm.NonFrzenemys));
        snap.Text("enemsFreezed", ids.Enemies(gm.enemsFreezed));

        // Targets on the board and in the pool.
        foreach (var t in gm.targs)
        {
            // The name holds the object's id and the tile it hangs under now. A target replaced by
            // a copy therefore shows up as one set of fields missing and another set newly there,
            // not as a changed value.
            string n = $"target {ids.Of(t)}";
            snap.Text(n + " active", t.ActiveSelf);
            // A gem rides on its tile's face; a face keeps the small tilt of its flip's last frame, so
            // a gem whose tile was turned while its target was deleted comes back a hair aside.
            snap.Vector(n + " position", t.Transform.Position, GemTolerance);
        }
        foreach (var f in gm.faketargs) snap.Text($"pooled {ids.Of(f)} active", f.ActiveSelf);
        foreach (var f in gm.faketargsDone) snap.Text($"consumed {ids.Of(f)} active", f.ActiveSelf);

        // Tiles.
        var table = WaypointPathfinder.InstanceOf(host)?.rSprites ?? Array.Empty<Sprite?>();
        foreach (var tile in parts.Tiles)
        {
            string n = $"tile {ids.Of(tile)}";
            snap.Text(n + " walkable", tile.walkable);
            snap.Text(n + " onEnem", tile.onEnem);
            snap.Text(n + " doubl", tile.doubl);
            snap.Text(n + " nonBlock", tile.nonBlock);
            snap.Text(n + " enemd", tile.enemd);
            snap.Text(n + " SecEnemd", tile.SecEnemd);
            snap.Text(n + " diaon", tile.diaon);
            snap.Text(n + " undon", tile.undon);
            snap.Number(n + " cost", tile.cost);
            snap.Text(n + " face sprite", SpriteName(tile.hextileSpr?.Sprite, table));
            snap.Text(n + " face tint", Show(tile.hextileSpr?.Color));
            // Optional parts add a field only when they exist. If one disappears between two
            // snapshots, Differences reports its field as missing instead of comparing it with a
            // made-up value.
            if (tile.hextile is { } face) snap.Vector(n + " face scale", face.Transform.LocalScale);
            if (tile.hextile is { } f2 && f2.Transform.ChildCount > 0) snap.Text(n + " target marker active", f2.Transform.GetChild(0).Owner.ActiveSelf);
            // Child 1 is read below, so at least two children are needed; tiles with fewer simply
            // get no second layer fields.
            if (tile.Transform.ChildCount > 1)
            {
                var marker = tile.Transform.GetChild(1);
                snap.Vector(n + " second layer scale", marker.LocalScale);
                // Inactive children are searched too, so hiding the layer does not remove its tint
                // from the snapshot.
                if (marker.Owner.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } mr)
                    snap.Text(n + " second layer tint", Show(mr.Color));
            }
        }

        // Enemies.
        for (int i = 0; i < gm.enemys.Count; i++)
        {
            var e = gm.enemys[i];
            // Enemies are known by their position in gm.enemys, so a reordered list compares
            // different creatures under the same name.
            string n = $"enemy {i}";
            snap.Vector(n + " position", e.Transform.Position);
            snap.Rotation(n + " rotation", e.Transform.LocalRotation);
            snap.Text(n + " targets", ids.Objects(e.targets));
            snap.Vectors(n + " positions", e.positions);
            snap.Vectors(n + " lookposs", e.lookposs);
            snap.Text(n + " dline", e.dline);
            snap.Text(n + " freezeTurn", e.freezeTurn);
            snap.Text(n + " freezed", e.freezed);
            snap.Text(n + " refreezing", e.refreezing);
            snap.Text(n + " afterTurns", e.afterTurns);
            snap.Text(n + " canMove", e.canMove);
            snap.Text(n + " lookedf", e.lookedf);
            snap.Text(n + " SecEn", e.SecEn);
            // An enemy without a BoxArea records the zero vector, which keeps the field present in
            // each snapshot.
            snap.Vector(n + " contact centre", e.GetComponent<BoxArea>()?.Center ?? Vector3.Zero);
            snap.Text(n + " picture sprite", PictureEntry(e));
            snap.Text(n + " picture colour", Show(e.sr?.Color));
            if (e.sr is { } pic)
            {
                snap.Vector(n + " picture offset", pic.Transform.LocalPosition);
                snap.Vector(n + " picture scale", pic.Transform.LocalScale);
            }
            for (int k = 0; k < e.diaParts.Length; k++)
                if (e.diaParts[k] is { } d) snap.Text($"{n} effect {k} active", d.ActiveSelf);
        }

        // Buttons.
        Button(snap, "fake button", gm.Ftarbutton);
        Button(snap, "freeze button", gm.Freezebutton);
        Button(snap, "double button", gm.DoubleMbutton);
        Button(snap, "delete button", gm.Deletebutton);
        Button(snap, "extra button", gm.Extrabutton);

        // The lost state's looks: the dimmed background, the pulsing undo button, the camera.
        snap.Text("background tint", Show(gm.mc?.bgrs?.Color));
        snap.Text("undo pulse playing", gm.undoAnim?.IsPlaying ?? false);
        // A snapshot taken while the camera shakes or slides differs from one at rest, which is
        // why Monkey waits for both to end before it compares.
        if (gm.mc is { } mc) snap.Vector("camera position", mc.Transform.LocalPosition);
        return snap;
    }

    /// <summary>
    /// A null button gives one field with the value "absent" and none of the four detail fields. A
    /// button that vanishes between snapshots thus yields five differences: four missing fields and
    /// one new one.
    /// </summary>
    private static void Button(LevelSnapshot snap, string name, Button? b)
    {
        if (b is null)
        {
            snap.Text(name, "absent");
            return;
        }
        // Prefers the graphic the button itself tints, and falls back to an Image on the same
        // object when that graphic is unset or of another type.
        var image = b.TargetGraphic as Image ?? b.Owner.GetComponent<Image>();
        // Monkey.UndoToStart filters difference lines by prefixes such as "fake button colour", so
        // a change to this suffix or to the button names passed in must be made there too.
        snap.Text(name + " colour", Show(image?.Color));
        snap.Text(name + " label", Label(b));
        snap.Text(name + " interactable", b.Interactable);
        snap.Text(name + " shown", b.Owner.ActiveSelf);
    }

    /// <summary>The count on a power button's badge.</summary>
    public static string Label(Button b) => b.Owner.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "none";

    /// <summary>Which of the enemy's own freeze pictures it shows ("entry k"), or the sprite's name.</summary>
    public static string PictureEntry(Pathfinding e)
    {
        // Matches by reference, not by name, so two pictures that share a name stay distinct; if
        // one sprite fills several slots, the lowest slot is reported.
        var shown = e.sr?.Sprite;
        for (int k = 0; k < e.sprites.Length; k++)
            if (shown is not null && ReferenceEquals(e.sprites[k], shown)) return $"entry {k}";
        return shown?.Name ?? "none";
    }

    /// <summary>
    /// Gives the sprite's slot in the table when it is there, found by reference, and its own name
    /// otherwise.
    /// </summary>
    private static string SpriteName(Sprite? sprite, Sprite?[] table)
    {
        if (sprite is null) return "none";
        for (int i = 0; i < table.Length; i++)
            if (ReferenceEquals(table[i], sprite)) return $"entry {i}";
        return sprite.Name;
    }

    private static string Join<T>(IEnumerable<T> items) => string.Join(" ", items);

    /// <summary>
    /// Colours are stored as text, so a channel that is off by one already counts as a difference;
    /// no tolerance applies.
    /// </summary>
    private static string Show(Color32? c) => c is { } v ? $"({v.R},{v.G},{v.B},{v.A})" : "none";

    /// <summary>
    /// The index is set before the append, so it points at the new field. Names must be unique
    /// within a snapshot, since a repeat would redirect the index to the later field, and must
    /// contain no colon, because DifferentFields cuts each line at the first one.
    /// </summary>
    private void Add(Field f)
    {
        _index[f.Name] = _fields.Count;
        _fields.Add(f);
    }

    private void Text(string name, string value) => Add(new Field(name, Kind.Text, value, Array.Empty<float>()));
    private void Text(string name, bool value) => Text(name, value ? "true" : "false");
    /// <summary>
    /// Monkey compares these values with literals such as "0" through the indexer, so the plain
    /// invariant form matters.
    /// </summary>
    private void Text(string name, int value) => Text(name, value.ToString(CultureInfo.InvariantCulture));
    private void Number(string name, float value) => Add(new Field(name, Kind.Numbers, "", new[] { value }));
    private void Vector(string name, Vector3 v, float tolerance = Tolerance) => Add(new Field(name, Kind.Numbers, "", new[] { v.X, v.Y, v.Z }, tolerance));

    /// <summary>
    /// Packs three numbers per vector: two vectors give six numbers, with the second X at index 3.
    /// Lists of different lengths give arrays of different lengths, which Same rejects before
    /// comparing any component.
    /// </summary>
    private void Vectors(string name, List<Vector3> list)
    {
        var numbers = new float[list.Count * 3];
        for (int i = 0; i < list.Count; i++)
        {
            numbers[3 * i] = list[i].X;
            numbers[3 * i + 1] = list[i].Y;
            numbers[3 * i + 2] = list[i].Z;
        }
        Add(new Field(name, Kind.Numbers, "", numbers));
    }

    /// <summary>
    /// The order X, Y, Z, W must match the way Same and Show rebuild the quaternion.
    /// </summary>
    private void Rotation(string name, Quaternion q) => Add(new Field(name, Kind.Rotation, "", new[] { q.X, q.Y, q.Z, q.W }));

    // ---- Comparing ----

    /// <summary>The value of one field as text.</summary>
    public string this[string name] => _index.TryGetValue(name, out int i) ? Show(_fields[i]) : "(missing)";

    /// <summary>Every field whose value differs, as "name: expected …, got …", in capture order.</summary>
    public List<string> Differences(LevelSnapshot actual)
    {
        var diffs = new List<string>();
        foreach (var f in _fields)
        {
            if (!actual._index.TryGetValue(f.Name, out int j))
            {
                diffs.Add($"{f.Name}: expected {Show(f)}, missing now");
                continue;
            }
            var g = actual._fields[j];
            if (!Same(f, g)) diffs.Add($"{f.Name}: expected {Show(f)}, got {Show(g)}");
        }
        // Shared names were compared in the first pass, so this one adds only fields that the
        // expected snapshot lacks.
        foreach (var g in actual._fields)
            if (!_index.ContainsKey(g.Name)) diffs.Add($"{g.Name}: not there before, now {Show(g)}");
        return diffs;
    }

    /// <summary>The names of the fields that differ.</summary>
    public SortedSet<string> DifferentFields(LevelSnapshot actual)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var d in Differences(actual)) set.Add(d[..d.IndexOf(':')]);
        return set;
    }

    /// <summary>
    /// The kinds must match as well as the values. For numbers the tolerance is taken from a, the
    /// expected side.
    /// </summary>
    private static bool Same(Field a, Field b)
    {
        switch (a.Kind)
        {
            case Kind.Text:
                return b.Kind == Kind.Text && a.Text == b.Text;
            case Kind.Rotation:
            {
                if (b.Kind != Kind.Rotation) return false;
                var p = new Quaternion(a.Numbers[0], a.Numbers[1], a.Numbers[2], a.Numbers[3]);
                var q = new Quaternion(b.Numbers[0], b.Numbers[1], b.Numbers[2], b.Numbers[3]);
                return AngleBetween(p, q) <= AngleTolerance;
            }
            default:
                if (b.Kind != Kind.Numbers || a.Numbers.Length != b.Numbers.Length) return false;
                // Written as "not within" rather than "greater than", so a NaN on either side
                // counts as a difference; every comparison with NaN is false.
                for (int i = 0; i < a.Numbers.Length; i++)
                    if (!(MathF.Abs(a.Numbers[i] - b.Numbers[i]) <= a.Tol)) return false;
                return true;
        }
    }

    /// <summary>The angle in degrees that turns one rotation into the other.</summary>
    public static float AngleBetween(Quaternion p, Quaternion q)
    {
        // The dot product is the cosine of half the angle only for unit quaternions.
        p = Quaternion.Normalize(p);
        q = Quaternion.Normalize(q);
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 stops rounding from pushing Acos out of its range, where it would return NaN and
        // make equal rotations differ.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(p, q)));
        // Doubles the half angle and converts it to degrees. Identity against a quarter turn has a
        // dot of about 0.7071, Acos gives about 0.7854, and the result is 90.
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    private static string Show(Field f)
    {
        switch (f.Kind)
        {
            case Kind.Text:
                // The indexer returns this text too, so a caller testing for an empty list must
                // look for "(empty)".
                return f.Text.Length == 0 ? "(empty)" : f.Text;
            case Kind.Rotation:
            {
                // The full name is needed because Rotation alone means this class's own method
                // here.
                var e = Flipside.Platform.Rotation.ToEuler(new Quaternion(f.Numbers[0], f.Numbers[1], f.Numbers[2], f.Numbers[3]));
                return $"euler ({e.X:0.###}, {e.Y:0.###}, {e.Z:0.###})";
            }
            default:
            {
                var sb = new StringBuilder("(");
                for (int i = 0; i < f.Numbers.Length; i++)
                {
                    // A semicolon marks the start of each further vector, as in (1, 2, 3; 4, 5,
                    // 6).
                    if (i > 0) sb.Append(i % 3 == 0 ? "; " : ", ");
                    sb.Append(f.Numbers[i].ToString("0.#####", CultureInfo.InvariantCulture));
                }
                return sb.Append(')').ToString();
            }
        }
    }

    /// <summary>Stable names: tiles by "c,r", enemies by number, targets by the tile they started on.</summary>
    private sealed class ObjectNames
    {
        private readonly LevelData _data;
        private readonly GameManager _gm;
        private readonly Dictionary<SceneObject, string> _names = new();

        /// <summary>
        /// Names tiles by array position, while Of(WaypointNode) uses the tile's ID. The two agree
        /// only when Tiles is ordered by ID from zero; Monkey sorts its tiles by ID before building
        /// LevelParts.
        /// </summary>
        public ObjectNames(LevelData data, LevelParts parts)
        {
            _data = data;
            _gm = parts.Engine;
            var tiles = parts.Tiles;
            for (int i = 0; i < tiles.Length; i++) _names[tiles[i].Owner] = "tile " + data.NameOf(i);
            var gm = parts.Engine;
            for (int i = 0; i < gm.enemys.Count; i++) _names[gm.enemys[i].Owner] = "enemy " + i;
        }

        public string Of(WaypointNode tile) => _data.NameOf(tile.ID);

        /// <summary>
        /// Tiles and enemies come from the prepared names. Anything else is described on the spot
        /// from its name, the tile two levels above it if there is one, and its id, for example
        /// "gem on tile 2,3 #41".
        /// </summary>
        public string Of(SceneObject o)
        {
            if (_names.TryGetValue(o, out var known)) return known;
            // Real targets are named after their tile, decoys after their pool slot; copies keep the
            // template's name, so the object id tells them apart.
            string where = o.Transform.Parent?.Parent?.Owner is { } tileObj && _names.TryGetValue(tileObj, out var t) ? " on " + t : "";
            return $"{o.Name}{where} #{o.Id}{(o.IsDestroyed ? " (destroyed)" : "")}";
        }

        /// <summary>
        /// Object names contain spaces, so a bar separates them; tile names and enemy numbers do
        /// without.
        /// </summary>
        public string Objects(IEnumerable<SceneObject> list) => string.Join(" | ", list.Select(Of));
        public string Tiles(IEnumerable<WaypointNode> list) => string.Join(" ", list.Select(Of));

        public string Enemies(IEnumerable<Pathfinding> list)
        {
            // Numbers come from the list as it is now, and an enemy that is not in it reads as -1.
            var enemies = _gm.enemys;
            return string.Join(" ", list.Select(e => enemies.IndexOf(e).ToString(CultureInfo.InvariantCulture)));
        }
    }
}
