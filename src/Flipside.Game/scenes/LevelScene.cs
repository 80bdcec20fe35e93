using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Services;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Scenes;

/// <summary>
/// Authors a level scene from its level file: the background keeper, the camera, the path search,
/// the tiles with their faces, targets and second layers, the decoy pool, the enemies, the turn
/// engine and the level's interface.
/// </summary>
public static class LevelScene
{
    public const float PortraitStartX = -10f;

    /// <summary>Finds level scenes by name in the host's levels (the shipped folder, levels in memory, …).</summary>
    public static Func<string, Action<Scene>?> Resolver(LevelLibrary levels) =>
        name => levels.Find(name) is { } source ? scene => Build(scene, source, name) : null;

    /// <summary>Builds the level read from <paramref name="source"/>; a level that cannot be read shows why instead.</summary>
    public static void Build(Scene scene, ILevelSource source, string name)
    {
        LevelData data;
        try
        {
            data = source.Load(name);
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            scene.Host.Log.Error($"Level '{scene.Name}' could not be loaded: {e.Message}");
            MessageScene.Build(scene, "This level could not be loaded", e.Message);
            return;
        }
        Build(scene, data);
    }

    public static LevelParts Build(Scene scene, LevelData data)
    {
        var host = scene.Host;
        bool dark = host.Keys.GetInt(KeyNames.Dark) == 1;
        var parts = new LevelParts();

        var keeper = Keeper.Ensure(scene);

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(PortraitStartX, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = dark ? new Color32(40, 40, 40) : new Color32(218, 220, 220);
        var shake = camObj.AddComponent<AudioSource>();
        shake.Clip = GameSounds.Shake;
        var mc = camObj.AddComponent<MainCam>();
        mc.cam = cam;
        mc.nextLvlName = data.Next;
        parts.Camera = mc;

        var finderObj = scene.CreateObject("Pathfinder");
        var finder = finderObj.AddComponent<WaypointPathfinder>();
        finder.DarkSpr = BoardArt.DarkFace;
        finder.TpLvl = data.Teleport;
        finder.SearchMethod = data.SearchClosest ? WaypointMethod.ClosestWaypoint : WaypointMethod.ExactPosition;
        finder.DisallowedTags.AddRange(data.DisallowedTags);

        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        parts.Engine = gm;
        gm.mc = mc;
        // The decoys' count is their pool, made with the board below.
        foreach (var p in Powers.All)
            if (!p.Pooled) p.Count(gm) = data.CountOf(p);
        var step = gmObj.AddComponent<AudioSource>();
        step.Clip = GameSounds.Step;
        gm.EnSfx = step;

        var board = scene.CreateObject("Board");
        var flip = board.AddComponent<AudioSource>();
        flip.Clip = GameSounds.Flip;
        var offset = BoardPlacement.BoardOffset(data);

        var tiles = new WaypointNode[data.Tiles.Count];
        foreach (var t in data.Tiles)
        {
            var tile = CreateTile(scene, board, t, offset, keeper.sprites);
            tile.manager = gm;
            tiles[t.Id] = tile;
            if (t.Kind == TileKind.Target)
            {
                var gem = scene.CreateObject("Target", tile.Owner.Transform.GetChild(0).Owner, tag: "Target");
                gem.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
                gem.AddComponent<SpriteRenderer>();
                gm.targs.Add(gem);
            }
        }
        for (int i = 0; i < tiles.Length; i++)
            foreach (var n in data.Neighbours[i]) tiles[i].neighbors.Add(tiles[n]);
        // After the gems: a target tile's gem must stay its face's first child.
        AddMarks(scene, board, data, tiles, dark, keeper.sprites[BoardArt.Slot.Turned], parts);

        for (int i = 0; i < data.Fakes; i++) gm.faketargs.Add(CreateFake(scene, board, i));

        var effects = scene.CreateObject("Effects");
        for (int i = 0; i < data.Enemies.Count; i++)
        {
            var e = CreateEnemy(scene, data, data.Enemies[i], i, offset, gm, effects);
            gm.enemys.Add(e);
        }
        AddOwnerMarks(scene, data, tiles, gm, keeper.sprites[BoardArt.Slot.Turned]);

        parts.Hud = LevelHud.Build(scene, data, gm, mc, dark);
        LevelHints.Add(scene, data, parts.Hud.Canvas);
        var fit = camObj.AddComponent<BoardFit>();
        fit.cam = cam;
        fit.mc = mc;
        fit.tutorial = data.HintEnglish.Count > 0;
        foreach (var t in tiles) fit.tiles.Add(t.Transform);
        parts.Moments = LevelMoments.Add(scene, parts, parts.Hud.Canvas, dark, Menus.Texts.Turkish(host));
        parts.Tiles = tiles;
        Hints.HintHud.Add(scene, data, parts);
        return parts;
    }

    /// <summary>
    /// One tile of a board, levels' and the endless round's alike: its touch and contact areas, its face in the
    /// starting look and what its kind sets. The caller hands it its engine.
    /// </summary>
    internal static WaypointNode CreateTile(Scene scene, SceneObject board, TileData t, Vector3 offset, Sprite?[] look, bool spareChild = false)
    {
        var o = scene.CreateObject($"Tile {t.Column},{t.Row}", board, tag: "Waypoint");
        o.Transform.LocalPosition = t.Position + offset;
        var touch = o.AddComponent<TouchArea>();
        touch.Shape = TouchShape.Hexagon;
        touch.Radius = 0.54f;
        touch.HexRotation = 30f;
        o.AddComponent<BoxArea>().Size = new Vector3(0.8f, 0.8f, 1f);

        // An endless tile's first child is set aside at creation; the face is its second.
        if (spareChild) scene.CreateObject("Spare", o);
        var face = scene.CreateObject("Face", o);
        face.Transform.LocalScale = WaypointNode.FaceScale;
        face.Transform.LocalRotation = Rotation.Euler(0f, 0f, -90f);
        // The faces are authored with their starting look; set-up then applies the colour scheme.
        face.AddComponent<SpriteRenderer>().Sprite = look[t.Kind switch
        {
            TileKind.Target => BoardArt.Slot.Occupied,
            TileKind.Turned => BoardArt.Slot.Turned,
            _ => BoardArt.Slot.Open,
        }];

        var node = o.AddComponent<WaypointNode>();
        node.cost = t.Cost;
        switch (t.Kind)
        {
            case TileKind.Turned:
                node.walkable = false;
                break;
            case TileKind.TwoTap:
                node.doubl = true;
                // The second layer scales about the tile; its picture keeps the face's mapping.
                var marker = scene.CreateObject("Second layer", o);
                marker.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
                var plate = scene.CreateObject("Plate", marker);
                plate.Transform.LocalScale = WaypointNode.FaceScale;
                plate.Transform.LocalRotation = Rotation.Euler(0f, 0f, -90f);
                plate.AddComponent<SpriteRenderer>().Sprite = look[BoardArt.Slot.TwoTapMarker];
                break;
            case TileKind.Target:
                node.nonBlock = true;
                node.onEnem = true;
                break;
        }
        return node;
    }

    /// <summary>Bridges under linked tiles, rings on the link ends and marsh on costly tiles.</summary>
    private static void AddMarks(Scene scene, SceneObject board, LevelData data, WaypointNode[] tiles, bool dark, Sprite? turned, LevelParts parts)
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            if (MarkArt.Cost(data.Tiles[i].Cost, dark) is { } marsh)
                parts.Marks.Add(AddFaceMark(scene, tiles[i], "Cost mark", marsh, Vector2.Zero, -0.03f, turned, data.Tiles[i].Kind));
            foreach (var j in data.Neighbours[i])
            {
                if (LevelGeometry.AreNeighbours(data.Tiles[i].Position, data.Tiles[j].Position)) continue;
                var a = tiles[i].Owner.Transform.LocalPosition;
                var b = tiles[j].Owner.Transform.LocalPosition;
                float deg = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
                parts.Marks.Add(AddFaceMark(scene, tiles[i], "Link mark", MarkArt.LinkRing(dark), MarkArt.RingOffset(deg), -0.07f, turned, data.Tiles[i].Kind));
                // Each link is listed at both ends; one bridge is enough.
                if (j < i) continue;
                var bridge = scene.CreateObject($"Link {data.NameOf(i)} {data.NameOf(j)}", board);
                // Behind the tiles (z 0), in front of the background.
                bridge.Transform.LocalPosition = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0.5f);
                bridge.Transform.LocalRotation = Rotation.Euler(0f, 0f, deg);
                bridge.AddComponent<SpriteRenderer>().Sprite = MarkArt.Bridge(Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y)), dark);
                var look = bridge.AddComponent<BridgeLook>();
                look.from = tiles[i];
                look.to = tiles[j];
                parts.Links.Add(new BoardLink(tiles[i], tiles[j], bridge));
            }
        }
    }

    /// <summary>
    /// On boards where creatures have gems of their own, a coloured collar on each such creature and a
    /// ring of its colour and shape round each of its gems: otherwise nothing shows who is after what.
    /// </summary>
    private static void AddOwnerMarks(Scene scene, LevelData data, WaypointNode[] tiles, GameManager gm, Sprite? turned)
    {
        int owner = 0;
        // A gem shared by several creatures gets their rings nested, each a little wider than the last.
        var ringsOn = new Dictionary<int, int>();
        for (int i = 0; i < data.Enemies.Count; i++)
        {
            if (data.Enemies[i].TargetTileIds is not { } own) continue;
            var colour = OwnerArt.Colours[owner % OwnerArt.Colours.Length];
            var collar = scene.CreateObject("Owner collar", gm.enemys[i].Owner);
            // Just behind the creature's picture, so the band shows round it.
            collar.Transform.LocalPosition = new Vector3(0f, 0f, Pathfinding.PictureZ + 0.05f);
            var r = collar.AddComponent<SpriteRenderer>();
            r.Sprite = OwnerArt.Collar;
            r.Color = colour;
            foreach (var id in own)
            {
                var mark = AddFaceMark(scene, tiles[id], "Owner ring", OwnerArt.RingOf(owner), Vector2.Zero, -0.08f, turned, data.Tiles[id].Kind);
                mark.onlyWithGem = true;
                int nth = ringsOn.TryGetValue(id, out int had) ? had : 0;
                ringsOn[id] = nth + 1;
                if (nth > 0) mark.Transform.LocalScale = new Vector3(1f + 0.12f * nth, 1f + 0.12f * nth, 1f);
                if (mark.Owner.GetComponent<SpriteRenderer>() is { } dot) dot.Color = colour;
            }
            owner++;
        }
    }

    /// <summary>
    /// A mark under the tile's face, so it turns over with the face; it hides while the face shows the
    /// back side, whichever code put it there.
    /// </summary>
    private static FaceMark AddFaceMark(Scene scene, WaypointNode tile, string name, Sprite sprite, Vector2 design, float z, Sprite? turned, TileKind kind)
    {
        var face = tile.Owner.Transform.GetChild(0).Owner;
        var o = scene.CreateObject(name, face);
        var at = Vector2.Transform(design, BoardArt.DesignToFace);
        o.Transform.LocalPosition = new Vector3(at.X, at.Y, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Enabled = kind != TileKind.Turned;
        var mark = o.AddComponent<FaceMark>();
        mark.tile = tile;
        mark.face = face.GetComponent<SpriteRenderer>();
        mark.hiddenOn = turned;
        return mark;
    }

    /// <summary>A hidden decoy gem of a board's pool, shown where the decoy power places it.</summary>
    internal static SceneObject CreateFake(Scene scene, SceneObject board, int i)
    {
        var fake = scene.CreateObject($"Decoy {i}", board, tag: "fake");
        var gem = scene.CreateObject("Gem", fake);
        gem.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        gem.Transform.LocalScale = WaypointNode.FaceScale;
        gem.Transform.LocalRotation = Rotation.Euler(0f, 0f, -90f);
        gem.AddComponent<SpriteRenderer>().Sprite = BoardArt.FakeTarget;
        fake.SetActive(false);
        return fake;
    }

    private static Pathfinding CreateEnemy(Scene scene, LevelData data, EnemyData e, int index, Vector3 offset, GameManager gm, SceneObject effects)
    {
        var tile = data.Tiles[e.TileId];
        var o = scene.CreateObject($"Enemy {index}", tag: "Player");
        o.Transform.LocalPosition = tile.Position + offset;
        var area = o.AddComponent<BoxArea>();
        area.Moving = true;
        area.Size = new Vector3(0.3f, 0.3f, 0.2f);
        var touch = o.AddComponent<TouchArea>();
        touch.Shape = TouchShape.Circle;
        touch.Radius = 0.42f;
        touch.Order = 1;

        var picture = scene.CreateObject("Picture", o);
        picture.Transform.LocalPosition = new Vector3(0f, 0.01f, Pathfinding.PictureZ);
        picture.Transform.LocalScale = Pathfinding.PictureScale;
        picture.AddComponent<SpriteRenderer>();

        var enemy = o.AddComponent<Pathfinding>();
        enemy.gm = gm;
        enemy.doubler = e.TwoStep;
        var facing = e.Facing + offset;
        enemy.lookposs.Add(facing);
        o.Transform.LocalRotation = Rotation.LookRotation(Vector3.UnitZ, facing - o.Transform.LocalPosition);

        var hit = scene.CreateObject($"Hit {index}", effects);
        hit.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        hit.AddComponent<SpriteRenderer>().Sprite = BoardArt.HitEffect;
        hit.AddComponent<EffectPulse>();
        hit.SetActive(false);
        var ring = scene.CreateObject($"Decoy ring {index}", effects);
        ring.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        ring.AddComponent<SpriteRenderer>().Sprite = BoardArt.FakeEffect;
        ring.AddComponent<EffectPulse>().hideAtEnd = true;
        ring.SetActive(false);
        enemy.diaParts = new SceneObject?[] { hit, ring };

        if (e.TargetTileIds is null) enemy.targets.AddRange(gm.targs);
        else
            foreach (var id in e.TargetTileIds)
            {
                int k = data.TargetTileIds is List<int> list ? list.IndexOf(id) : IndexOf(data.TargetTileIds, id);
                if (k >= 0) enemy.targets.Add(gm.targs[k]);
            }
        if (e.TargetTileIds is not null) enemy.ownTargets = new List<SceneObject>(enemy.targets);
        return enemy;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }
}

/// <summary>What a built level exposes to its interface, tools and tests.</summary>
public sealed class LevelParts
{
    public GameManager Engine { get; set; } = null!;
    public MainCam Camera { get; set; } = null!;
    public WaypointNode[] Tiles { get; set; } = Array.Empty<WaypointNode>();
    public LevelHud? Hud { get; set; }
    public LevelMoments? Moments { get; set; }

    /// <summary>Every link once, with the bridge drawn for it.</summary>
    public List<BoardLink> Links { get; } = new();

    /// <summary>The cost marks and link rings on the tiles' faces.</summary>
    public List<FaceMark> Marks { get; } = new();
}

/// <summary>Two linked tiles and the bridge between them.</summary>
public sealed record BoardLink(WaypointNode From, WaypointNode To, SceneObject Bridge);

/// <summary>A bridge fades once either end is turned over: nothing can cross it any more.</summary>
public sealed class BridgeLook : Behaviour
{
    public const byte ClosedAlpha = 70;
    public WaypointNode? from, to;

    private SpriteRenderer? _r;

    protected override void Awake() => _r = GetComponent<SpriteRenderer>();

    // Polled like the face marks: taps and undo both change the ends.
    protected override void Update()
    {
        if (_r is null || from is null || to is null) return;
        byte a = from.walkable && to.walkable ? (byte)255 : ClosedAlpha;
        if (_r.Color.A != a) _r.Color = _r.Color with { A = a };
    }
}
