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

/// <summary>A mark on a tile's face, shown unless the face shows the back side.</summary>
public sealed class FaceMark : Behaviour
{
    public WaypointNode? tile;
    public SpriteRenderer? face;
    public Sprite? hiddenOn;
    /// <summary>Shown only while the tile still holds its gem (a deleted gem takes its owner's ring along).</summary>
    public bool onlyWithGem;

    private SpriteRenderer? _r;

    /// <summary>Whether the mark is drawn.</summary>
    public bool Shown => _r is { Visible: true };

    protected override void Awake() => _r = GetComponent<SpriteRenderer>();

    // Polled rather than told: flips, undo and enemies all swap the face's picture.
    protected override void Update()
    {
        if (_r is not null && face is not null)
            _r.Enabled = !ReferenceEquals(face.Sprite, hiddenOn) && (!onlyWithGem || tile is { nonBlock: true });
    }
}
