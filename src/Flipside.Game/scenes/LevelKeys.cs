/*
 * Each frame it turns a key press into the click callback of one of two buttons; until Bind has
 * handed them over, the keys do nothing.
 */
using System.Numerics;
using Flipside.Game.Art;
using Flipside.Game.Content;
using Flipside.Game.Flow;
using Flipside.Game.Level;
using Flipside.Game.Sound;
using Flipside.Platform;
using static Flipside.Platform.Keyframe;

namespace Flipside.Game.Scenes;

/// <summary>Desktop keys: Ctrl+Z presses undo, R restarts; they press the same buttons as the mouse.</summary>
public sealed class LevelKeys : Behaviour
{
    private Button? _undo, _restart;

    public void Bind(Button undo, Button restart)
    {
        _undo = undo;
        _restart = restart;
    }

    protected override void Update()
    {
        // A button that is not interactable ignores its key too. Control separates the pair, so
        // Ctrl+R does nothing.
        if (Input.GetKeyDown(Platform.Key.Z) && Input.Control && _undo is { } u && u.IsInteractable()) u.OnClick.Invoke();
        else if (Input.GetKeyDown(Platform.Key.R) && !Input.Control && _restart is { } r && r.IsInteractable()) r.OnClick.Invoke();
    }
}
