/*
 * Keeps the state of one board tile and turns a tap on it into a board change. Awake finds the
 * face, then Starting gives it its first look once the flags are set. OnTap tries, in order, a
 * fake target, a target deletion, a layer removal and a turn-over, and the last three are reported
 * to the engine through TurnAction. On level boards, turning a tile or deleting a target raises
 * the neighbours' costs, and the undo methods lower them by the same step. On endless boards
 * neighbours are left alone, and Counter reopens a turned tile step by step.
 */
using System.Numerics;
using Flipside.Game.Enemies;
using Flipside.Game.Level;
using Flipside.Platform;

namespace Flipside.Game.Board;

/// <summary>
/// One hexagonal tile: a node of the waypoint graph (position, ID, neighbours, entry cost, walkable)
/// and the thing the player taps. Looks, animations and undo are in WaypointNode.Look.cs.
/// </summary>
public sealed partial class WaypointNode : Behaviour
{
    public static readonly Vector3 FaceScale = new(1.35f, 1.25f, 1f);

    public Vector3 position;
    public int ID;
    public WaypointNode? parent;
    public float F, H, G;
    /// <summary>
    /// This tile's own entry cost; turned neighbours add to it, as does losing the second layer.
    /// </summary>
    public float cost;
    public List<WaypointNode?> neighbors = new();
    public bool isActive;
    public bool walkable = true;
    /// <summary>
    /// Blocks turning: set while an enemy, a target or a fake target holds the tile.
    /// </summary>
    public bool onEnem;
    public bool doubl;
    /// <summary>
    /// True while the tile carries a target; cleared when the target is deleted.
    /// </summary>
    public bool nonBlock;
    public bool endles;
    public bool doubleCounter;
    public bool newDoubleCounter;
    public bool postDoubleCounter;
    public bool nonFakeCell;
    /// <summary>
    /// Endless count since the tile was turned. It runs on after the tile reopens at 5 and wraps at
    /// 10.
    /// </summary>
    public int ucount;
    public GameManager? manager;
    public BoardEngine? manEndless;
    public SpriteRenderer? hextileSpr;
    public SceneObject? hextile;
    public bool diaon;
    public bool undon;
    public AudioSource? flipSfx;
    public bool enemd;
    /// <summary>
    /// A second enemy overlaps too; the first to leave clears only this, so the tile keeps its
    /// enemy tint.
    /// </summary>
    public bool SecEnemd;
    /// <summary>
    /// Count for a turn made while ucount was still running; used only while doubleCounter is set.
    /// </summary>
    public int ducount;

    /// <summary>The engine this tile talks to: the endless one on an endless board.</summary>
    public BoardEngine? Engine => endles ? manEndless : manager;

    private WaypointPathfinder? Finder => WaypointPathfinder.InstanceOf(Host);

    /// <summary>
    /// Null when there is no pathfinder, no table or too short a table, so a face can end up
    /// without a sprite.
    /// </summary>
    private Sprite? Spr(int index)
    {
        var table = Finder?.rSprites;
        return table is not null && index < table.Length ? table[index] : null;
    }

    /// <summary>
    /// The second layer of a two-tap tile: the tile's second child, or on an endless board (whose
    /// second child is the face) its third.
    /// </summary>
    private SceneObject? DoubleMarker
    {
        get
        {
            int at = endles ? 2 : 1;
            return Transform.ChildCount > at ? Transform.GetChild(at).Owner : null;
        }
    }

    /// <summary>The face's first child on a target tile: the target itself.</summary>
    private SceneObject? TargetMarker => hextile is not null && hextile.Transform.ChildCount > 0 ? hextile.Transform.GetChild(0).Owner : null;

    protected override void Awake()
    {
        // A tile without children keeps a null face and sprite, hence the null checks elsewhere.
        if (Transform.ChildCount == 0) return;
        // Needs endles set before Awake, as it decides which child is the face.
        if (endles && Transform.ChildCount > 1)
        {
            hextile = Transform.GetChild(1).Owner;
            Transform.GetChild(0).Owner.SetActive(false);
        }
        else hextile = Transform.GetChild(0).Owner;
        // A snapshot of the face's world position, not the tile's own.
        position = hextile.Transform.Position;
        hextileSpr = hextile.GetComponent<SpriteRenderer>();
        _turnOver = new TileMotion(this, layer: false);
        _flip = KeepRoutine();
    }

    /// <summary>Board set-up of this tile, after its ID is assigned.</summary>
    public void Starting()
    {
        var engine = Engine;
        bool dark = engine?.darkMode ?? false;
        if (hextileSpr is not null && hextile is not null)
        {
            // Dark mode changes only the sprite and colour; the face's scale and the layer's look
            // stay as built.
            if (dark)
            {
                // A tile that starts turned keeps its back side: the dark face would show it open.
                if (!nonBlock) hextileSpr.Sprite = walkable ? Finder?.DarkSpr : Spr(2);
            }
            else if (nonBlock)
            {
                hextileSpr.Sprite = Spr(0);
                hextile.Transform.LocalScale = FaceScale;
            }
            else
            {
                if (walkable)
                {
                    hextileSpr.Sprite = Spr(1);
                    if (doubl && DoubleMarker?.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } marker)
                    {
                        marker.Sprite = Spr(6);
                        marker.Color = Color32.White;
                    }
                }
                else hextileSpr.Sprite = Spr(2);
                hextile.Transform.LocalScale = FaceScale;
            }
            hextileSpr.Color = Color32.White;
        }
        flipSfx = GetComponentInParent<AudioSource>();
        if (doubl)
        {
            _layerOff = new TileMotion(this, layer: true);
            _layer = KeepRoutine();
        }
    }

    protected override void OnTap()
    {
        var gm = Engine;
        if (gm is null) return;
        // Checked before the fake target branch, so a turned tile takes no fake either.
        if (!walkable) return;
        if (!gm.canClick || gm.gameOverUndo) return;

        if (gm.canFake)
        {
            if (endles)
            {
                if (onEnem) return;
                if (nonFakeCell) { gm.CamShake(); return; }
            }
            else if (onEnem || doubl)
            {
                gm.CamShake();
                return;
            }
            gm.FakeTar(this);
            // Keeps the tile from being turned; nonBlock stays false, so OutFakeColor can tell it
            // from a real target.
            onEnem = true;
            if (!nonBlock && hextileSpr is not null) hextileSpr.Sprite = Spr(0);
            return;
        }

        if (nonBlock)
        {
            // A target tile can never be turned directly: it needs the delete power, and a tap
            // without it only shakes the camera.
            if (!onEnem || !gm.delSq) { gm.CamShake(); return; }
            if (enemd) return;
            TargetMarker?.SetActive(false);
            nonBlock = false;
            onEnem = false;
            if (hextileSpr is not null) hextileSpr.Sprite = Spr(1);
            gm.dias.Add(Owner);
            gm.TurnAction(ActionCode.TargetDeleted);
            if (!endles) RaiseNeighbours(Rules.NeighbourCostStep);
            return;
        }

        if (onEnem) return;

        if (doubl)
        {
            // Only the layer goes. The tile stays walkable, so a second tap turns it.
            doubl = false;
            _layer = StartMotion(ref _layerOff, _layer, layer: true);
            cost += Rules.LayerCostStep;
            gm.nodesBlckd.Add(this);
            gm.TurnAction(ActionCode.LayerRemoved);
            return;
        }

        // Set before the animation starts, so further taps are ignored while the tile turns.
        walkable = false;
        _flip = StartMotion(ref _turnOver, _flip, layer: false);
        if (!endles)
        {
            gm.nodesBlckd.Add(this);
            RaiseNeighbours(Rules.NeighbourCostStep);
        }
        else if (ucount < 1)
        {
            gm.nodesBlckd.Add(this);
        }
        else
        {
            // Still counting from an earlier turn: move to the end of the turned list.
            doubleCounter = true;
            // Marks this tile so the loop below can find its entry; the loop clears the mark once
            // the entry has moved.
            newDoubleCounter = true;
            var list = gm.nodesBlckd;
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].newDoubleCounter) continue;
                var t = list[i];
                list.RemoveAt(i);
                t.newDoubleCounter = false;
                t.postDoubleCounter = true;
                list.Add(t);
                // Only one entry moves, and leaving here avoids going on with an index into a
                // reordered list.
                break;
            }
        }
        gm.TurnAction(ActionCode.TileTurned);
    }

    /// <summary>
    /// Steps add up: a tile with three turned neighbours carries three of them. A negative value
    /// takes one back.
    /// </summary>
    private void RaiseNeighbours(float by)
    {
        foreach (var n in neighbors)
            if (n is not null) n.cost += by;
    }

    public void CostUp() => cost += Rules.NeighbourCostStep;
    public void CostDown() => cost -= Rules.NeighbourCostStep;
    public void CostDUp() => cost += Rules.LayerCostStep;
    public void CostDDown() => cost -= Rules.LayerCostStep;

    /// <summary>One endless count step.</summary>
    public void Counter()
    {
        if (postDoubleCounter) postDoubleCounter = false;
        ucount++;
        if (doubleCounter) ducount++;
        // The later turn's count drives the look when there is one. Step 1 leaves the face at full
        // size, 2 to 4 shrink it and 5 reopens the tile.
        int step = doubleCounter ? ducount : ucount;
        var face = hextile?.Transform;
        switch (step)
        {
            case 2: if (face is not null) face.LocalScale = new Vector3(1.1f, 1.08f, 1f); break;
            case 3: if (face is not null) face.LocalScale = new Vector3(0.85f, 0.83f, 1f); break;
            case 4: if (face is not null) face.LocalScale = new Vector3(0.6f, 0.58f, 1f); break;
            case 5:
                if (face is not null) face.LocalScale = FaceScale;
                if (hextileSpr is not null) hextileSpr.Sprite = Spr(1);
                walkable = true;
                break;
        }
        if (ucount >= 10)
        {
            if (doubleCounter)
            {
                doubleCounter = false;
                // The later turn's count takes over. Turned again at ucount 7, the tile reaches
                // ucount 10 with ducount 3, so ucount becomes 3 and the next step is 4.
                ucount = step;
            }
            else ucount = 0;
            ducount = 0;
        }
    }
}
