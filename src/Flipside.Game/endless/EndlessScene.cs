/*
 * Builds the endless scene in one pass over a board's level data. Build makes the camera and the
 * engine first, then the tiles that point to the engine, their neighbour links, the decoy pool and
 * the enemy, and last the ads, the interface and the hint. That order matters: the enemy copies
 * the engine's gem list, and the hint receives the parts once their properties are filled.
 * EndlessParts carries the finished pieces to callers, and a pilot that plays the round joins in
 * when the host offers an EndlessPilotOrder service.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Board;
using Flipside.Game.Content;
using Flipside.Game.Enemies;
using Flipside.Game.Flow;
using Flipside.Game.Scenes;
using Flipside.Game.Sound;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// Authors the endless scene from its board: the keeper, the camera, the path search, the tiles (the
/// face as each tile's second child), the gem pads with their gems, the decoy pool, the one enemy,
/// the engine, the ad manager and the round's interface with its results and leaderboard.
/// </summary>
public static class EndlessScene
{
    public const string Name = "Endless";

    public static void Register(GameHost host)
    {
        host.Scenes.Register(Name, Sound.MusicSwitch.WithKey(s => Build(s, EndlessBoard.BuiltIn)));
        EndlessShowcase.Register(host);
    }

    /// <summary>
    /// The level needs at least one enemy, and its tile ids must run from 0 to the tile count less
    /// one, because they index the tiles array below.
    /// </summary>
    public static EndlessParts Build(Scene scene, EndlessBoard board)
    {
        var host = scene.Host;
        var data = board.Level;
        // A stored 1 turns the dark look on; other numbers give the light one.
        bool dark = host.Keys.GetInt("Dark") == 1;
        var parts = new EndlessParts { Board = board };

        var keeper = Keeper.Ensure(scene);

        var camObj = scene.CreateObject("Main Camera", tag: "MainCamera");
        camObj.Transform.LocalPosition = new Vector3(LevelScene.PortraitStartX, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = dark ? ArtPalette.DarkBackground : ArtPalette.LightBackground;
        camObj.AddComponent<AudioSource>().Clip = GameSounds.Shake;
        var mc = camObj.AddComponent<MainCam>();
        mc.cam = cam;
        mc.endls = true;
        mc.nextLvlName = "Lvls";
        parts.Camera = mc;

        var finder = scene.CreateObject("Pathfinder").AddComponent<WaypointPathfinder>();
        finder.DarkSpr = BoardArt.DarkFace;
        finder.TpLvl = data.Teleport;

        var gmObj = scene.CreateObject("GameManEndless");
        var gm = gmObj.AddComponent<GameManEndless>();
        parts.Engine = gm;
        gm.mc = mc;
        gm.stage = board.Stage;
        gm.FreezePwr = data.Freeze;
        // DoubleMPwr checks the squares in hand and not this count, so starting at 0 does not
        // block the double move.
        gm.DoublePwr = 0;
        gm.deletePwr = data.Delete;
        var step = gmObj.AddComponent<AudioSource>();
        step.Clip = GameSounds.Step;
        gm.EnSfx = step;

        var boardObj = scene.CreateObject("Board");
        boardObj.AddComponent<AudioSource>().Clip = GameSounds.Flip;
        var offset = BoardPlacement.BoardOffset(data);
        var look = keeper.sprites;

        var tiles = new WaypointNode[data.Tiles.Count];
        foreach (var t in data.Tiles)
        {
            var tile = LevelScene.CreateTile(scene, boardObj, t, offset, look, spareChild: true);
            tile.endles = true;
            tile.manEndless = gm;
            tile.nonFakeCell = board.NoFake.Contains(t.Id);
            tiles[t.Id] = tile;
            if (t.Kind != TileKind.Target) continue;
            // The gem hangs from the face, the tile's second child, so it moves with the face and
            // not just with the tile.
            var gem = scene.CreateObject("Gem", tile.Owner.Transform.GetChild(1).Owner, tag: "Target");
            gem.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
            gem.AddComponent<SpriteRenderer>().Sprite = look[BoardArt.Slot.Target];
            // Each target tile's gem is a candidate in extras, but only the start tile's gem is
            // live. With target tiles 3, 7 and 12 and StartTile 7, extras holds three gems, targs
            // holds one, and the other two are switched off.
            gm.extras.Add(gem);
            if (t.Id == board.StartTile) gm.targs.Add(gem);
            else gem.SetActive(false);
        }
        // Links wait for a second loop, since a neighbour with a higher id may not exist yet while
        // the tiles are being made.
        for (int i = 0; i < tiles.Length; i++)
            foreach (var n in data.Neighbours[i]) tiles[i].neighbors.Add(tiles[n]);

        for (int i = 0; i < data.Fakes; i++) gm.faketargs.Add(LevelScene.CreateFake(scene, boardObj, i));

        // This comes after the tile loop because CreateEnemy copies gm.targs; made earlier, the
        // enemy would start with no gem in its list.
        gm.enemys.Add(CreateEnemy(scene, data, offset, gm, look));

        var ads = gmObj.AddComponent<AdMngr>();
        ads.endls = true;
        gm.Adm = ads;
        parts.Ads = ads;

        parts.Hud = EndlessHud.Build(scene, gm, mc, ads, dark);
        parts.Tiles = tiles;
        Hints.EndlessHint.Add(scene, parts);
        if (host.GetService<EndlessPilotOrder>() is { } order)
        {
            var pilot = gmObj.AddComponent<EndlessPilot>();
            pilot.tiles = tiles;
            pilot.turns = order.Turns;
            // After the view has slid in.
            pilot.pause = 0.45f;
        }
        return parts;
    }

    private static PathfindingEndless CreateEnemy(Scene scene, LevelData data, Vector3 offset, GameManEndless gm, Sprite?[] look)
    {
        // The first entry alone is used, and its tile's position gets the board offset so that the
        // enemy stands on the placed board.
        var e = data.Enemies[0];
        var o = scene.CreateObject("Enemy", tag: "Player");
        o.Transform.LocalPosition = data.Tiles[e.TileId].Position + offset;
        var area = o.AddComponent<BoxArea>();
        area.Moving = true;
        area.Size = new Vector3(0.3f, 0.3f, 0.2f);
        var touch = o.AddComponent<TouchArea>();
        touch.Shape = TouchShape.Circle;
        touch.Radius = 0.42f;
        touch.Order = 1;

        var enemy = o.AddComponent<PathfindingEndless>();
        enemy.gm = gm;
        enemy.doubler = e.TwoStep;
        // The endless creature's pictures are authored: plain, then frozen for one and two more turns.
        enemy.sprites = e.TwoStep
            ? [look[BoardArt.Slot.TwoStepEnemy], look[BoardArt.Slot.TwoStepFrozenOne], look[BoardArt.Slot.TwoStepFrozenTwo]]
            : [look[BoardArt.Slot.Enemy], look[BoardArt.Slot.EnemyFrozenOne], look[BoardArt.Slot.EnemyFrozenTwo]];
        var picture = scene.CreateObject("Picture", o);
        picture.Transform.LocalPosition = new Vector3(0f, 0.01f, Pathfinding.PictureZ);
        picture.Transform.LocalScale = Pathfinding.PictureScale;
        picture.AddComponent<SpriteRenderer>().Sprite = enemy.sprites[0];

        // The offset is in both points, so it cancels in the direction: from a tile at x 1 to a
        // facing point at x 2 the step is 1, wherever the board sits.
        var facing = e.Facing + offset;
        enemy.lookposs.Add(facing);
        o.Transform.LocalRotation = Rotation.LookRotation(Vector3.UnitZ, facing - o.Transform.LocalPosition);
        enemy.targets.AddRange(gm.targs);

        var effects = scene.CreateObject("Effects");
        SceneObject Effect(string name, Sprite sprite, bool hide)
        {
            var fx = scene.CreateObject(name, effects);
            fx.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
            fx.AddComponent<SpriteRenderer>().Sprite = sprite;
            fx.AddComponent<EffectPulse>().hideAtEnd = hide;
            fx.SetActive(false);
            return fx;
        }
        enemy.diaParts = [Effect("Hit", BoardArt.HitEffect, false), Effect("Decoy ring", BoardArt.FakeEffect, true)];
        // Where a gem cut off from the creature is collected: it shrinks away there.
        var saved = scene.CreateObject("Saved gem", effects);
        saved.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        // Left active, unlike the effects above, but at zero scale, so nothing shows until it is
        // given a size.
        saved.Transform.LocalScale = Vector3.Zero;
        saved.AddComponent<SpriteRenderer>().Sprite = EndlessArt.Square;
        enemy.diaAnim = saved;
        return enemy;
    }
}

/// <summary>What a built endless scene exposes to its interface, tools and tests.</summary>
public sealed class EndlessParts
{
    public EndlessBoard Board { get; set; } = null!;
    public GameManEndless Engine { get; set; } = null!;
    public MainCam Camera { get; set; } = null!;
    public AdMngr Ads { get; set; } = null!;
    /// <summary>
    /// Indexed by tile id, as the level's neighbour lists are; empty until Build assigns it.
    /// </summary>
    public WaypointNode[] Tiles { get; set; } = Array.Empty<WaypointNode>();
    public EndlessHud Hud { get; set; } = null!;
}
