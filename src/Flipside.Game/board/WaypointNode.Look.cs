using System.Numerics;
using Flipside.Platform;

namespace Flipside.Game.Board;

public sealed partial class WaypointNode
{
    public static readonly Color32 EnemyTint = new(255, 141, 141);

    // The running turn-over and layer animations, so that an undo can stop them: a flip finishing
    // after its undo would show the back side on an open tile.
    private Routine? _flip, _layer;

    private void StopFlip()
    {
        if (_flip is null || !_flip.IsRunning) return;
        _flip.Stop();
        if (hextile is not null) hextile.Transform.LocalRotation = Rotation.Euler(0f, 0f, -90f);
    }

    /// <summary>An enemy's contact area started to overlap the tile.</summary>
    public void OnEnColor()
    {
        if (enemd)
        {
            SecEnemd = true;
            return;
        }
        enemd = true;
        onEnem = true;
        if (hextileSpr is not null)
        {
            hextileSpr.Color = EnemyTint;
            hextileSpr.Sprite = Spr(4);
        }
        if (doubl && DoubleMarker?.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } marker) marker.Color = EnemyTint;
    }

    /// <summary>An enemy's contact area stopped overlapping the tile.</summary>
    public void OutEnColor()
    {
        var gm = Engine;
        if (gm is not null && gm.undOnE && undon)
        {
            // A consumed fake target is being given back by an undo.
            CancelInvoke(UndoM);
            Invoke(UndoM, 0.1f);
            gm.UndonF();
            if (hextileSpr is not null)
            {
                hextileSpr.Sprite = Spr(0);
                hextileSpr.Color = Color32.White;
            }
            enemd = false;
            // Every enemy steps back in the same undo: a second one that stood here leaves too.
            SecEnemd = false;
            return;
        }
        if (SecEnemd)
        {
            SecEnemd = false;
            return;
        }
        if (diaon) diaon = false;
        // A gem an enemy walked over without hunting it is still there.
        else if (endles || !nonBlock) onEnem = false;
        enemd = false;
        if (hextileSpr is not null)
        {
            if (nonBlock) hextileSpr.Sprite = Spr(0);
            else if (walkable) hextileSpr.Sprite = Spr(1);
            hextileSpr.Color = Color32.White;
        }
        if (doubl && DoubleMarker?.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } marker) marker.Color = Color32.White;
    }

    /// <summary>A fake target was taken off the tile.</summary>
    public void OutFakeColor()
    {
        onEnem = false;
        if (!nonBlock && hextileSpr is not null) hextileSpr.Sprite = Spr(1);
    }

    /// <summary>An undo put this tile's target back: the next enemy leaving keeps the tile occupied.</summary>
    public void OnDia() => diaon = true;

    public void UndoM() => undon = false;

    private void PlayFlipSound()
    {
        if (flipSfx?.Clip is { } clip) flipSfx.PlayOneShot(clip);
    }

    // The turn-over and the layer's shrink are kept objects, each run in a routine the tile keeps,
    // both made with the tile: a tap's animation makes no garbage.
    private TileMotion? _turnOver, _layerOff;

    private Routine StartMotion(ref TileMotion? motion, Routine? run, bool layer)
    {
        motion ??= new TileMotion(this, layer);
        // Still running (a tap again before it ended): a fresh one, so the running one is left alone.
        if (run is { IsRunning: true }) motion = new TileMotion(this, layer);
        return StartCoroutine(motion.Arm(), run);
    }

    /// <summary>
    /// The turn-over (to edge-on at 90°, the back side, then back to face the camera, not snapped) or
    /// the second layer of a two-tap tile shrinking away.
    /// </summary>
    private sealed class TileMotion(WaypointNode tile, bool layer) : KeptSequence
    {
        private float _v;
        private bool _secondHalf;
        private SceneObject? _marker;

        public TileMotion Arm()
        {
            tile.PlayFlipSound();
            _secondHalf = false;
            _v = layer ? 1.1f : 0f;
            _marker = layer ? tile.DoubleMarker : null;
            return this;
        }


        public override bool MoveNext()
        {
            // A flip takes 0.36 s, the layer 0.275 s; with less motion both end within the limit.
            float dt = tile.Time.DeltaTime * ReducedMotion.Speed(tile.Host, layer ? 0.275f : 0.36f);
            if (layer)
            {
                if (_v <= 0f)
                {
                    if (_marker is not null) _marker.Transform.LocalScale = Vector3.Zero;
                    return false;
                }
                _v -= 4f * dt;
                if (_marker is not null) _marker.Transform.LocalScale = new Vector3(_v, _v, 0f);
                return Yield(Wait.Frame);
            }
            if (!_secondHalf)
            {
                if (_v < 90f)
                {
                    _v += 500f * dt;
                    tile.TurnFace(_v);
                    return Yield(Wait.Frame);
                }
                if (tile.hextileSpr is not null) tile.hextileSpr.Sprite = tile.Spr(2);
                _secondHalf = true;
                _v = 90f;
            }
            if (_v <= 0f) return false;
            _v -= 500f * dt;
            tile.TurnFace(_v);
            return Yield(Wait.Frame);
        }

    }

    private void TurnFace(float angle)
    {
        if (hextile is not null) hextile.Transform.LocalRotation = Rotation.Euler(0f, angle, -90f);
    }

    /// <summary>Takes back a turn-over (level) or one count step (endless).</summary>
    public void UndoNode()
    {
        StopFlip();
        if (!endles)
        {
            walkable = true;
            RestoreOpenFace();
            RaiseNeighbours(-Rules.NeighbourCostStep);
            return;
        }

        int ducountBefore = ducount;
        ucount--;
        if (ucount < 1 || ducountBefore == 1)
        {
            doubleCounter = false;
            walkable = true;
            ducount = 0;
            if (ucount < 0) ucount = 0;
            RestoreOpenFace();
            return;
        }
        if (doubleCounter) ducount--;
        int step = doubleCounter ? ducount : ucount;
        var face = hextile?.Transform;
        switch (step)
        {
            case 1: if (face is not null) face.LocalScale = FaceScale; break;
            case 2: if (face is not null) face.LocalScale = new Vector3(1.1f, 1.08f, 1f); break;
            case 3: if (face is not null) face.LocalScale = new Vector3(0.85f, 0.83f, 1f); break;
            case 4:
                if (face is not null) face.LocalScale = new Vector3(0.6f, 0.58f, 1f);
                if (hextileSpr is not null) hextileSpr.Sprite = Spr(2);
                walkable = false;
                break;
        }
    }

    private void RestoreOpenFace()
    {
        if (hextileSpr is null) return;
        hextileSpr.Sprite = onEnem ? Spr(4) : nonBlock ? Spr(0) : Spr(1);
    }

    /// <summary>Gives a two-tap tile its second layer back.</summary>
    public void UndoDouble()
    {
        _layer?.Stop();
        doubl = true;
        if (DoubleMarker is { } marker) marker.Transform.LocalScale = Vector3.One;
        if (!endles) cost -= Rules.LayerCostStep;
    }

    /// <summary>Makes the tile a target tile again; the engine shows and lists the target.</summary>
    public void UndoDelete()
    {
        nonBlock = true;
        onEnem = true;
        if (hextileSpr is not null) hextileSpr.Sprite = Spr(0);
        if (!endles) RaiseNeighbours(-Rules.NeighbourCostStep);
    }
}
