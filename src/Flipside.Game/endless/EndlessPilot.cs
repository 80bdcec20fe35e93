using Flipside.Game.Board;
using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// Plays the endless round by itself in a running scene, through taps on the tiles and the round's own
/// buttons, a move whenever the round waits: for the screenshot scenes and the window's autoplay.
/// </summary>
public sealed class EndlessPilot : Behaviour
{
    public enum Goal { Turns, Loss, Results, Clip, Leaderboard }

    public WaypointNode[] tiles = Array.Empty<WaypointNode>();
    public bool careless;
    public bool reckless;
    public int seed = 7;
    /// <summary>Game seconds between two moves.</summary>
    public float pause = 0.4f;
    public Goal stopAt = Goal.Turns;
    /// <summary>With <see cref="Goal.Turns"/>: the score at which the pilot stops.</summary>
    public int turns = 30;

    private GameManEndless? _gm;
    private EndlessPlayer? _player;
    private double _last = double.NegativeInfinity;
    private int _lastTap = -1;
    private bool _asked, _ending;

    /// <summary>The goal has been reached.</summary>
    public bool Done { get; private set; }

    /// <summary>Turns in which the round was lost, undone or not.</summary>
    public int Losses { get; private set; }

    protected override void Start()
    {
        _gm = GetComponent<GameManEndless>();
        _player = new EndlessPlayer(tiles, careless, seed) { Reckless = reckless };
    }

    protected override void Update()
    {
        var gm = _gm;
        if (gm is null || _player is null || Done) return;
        if (gm.Ended)
        {
            FollowResults(gm);
            return;
        }
        if (stopAt == Goal.Turns && gm.turned >= turns && EndlessSession.IsWaitingFor(gm))
        {
            Done = true;
            return;
        }
        if (Time.Now - _last < pause || !EndlessSession.IsWaitingFor(gm)) return;
        _last = Time.Now;
        if (gm.gameOverUndo && stopAt == Goal.Loss)
        {
            Done = true;
            return;
        }
        switch (_player.Next(gm, out int tile))
        {
            case EndlessPlayer.Action.Tap:
                _lastTap = tile;
                Host.TapObject(tiles[tile].Owner);
                break;
            case EndlessPlayer.Action.Undo:
                Losses++;
                _player.Lost(_lastTap, gm.turned - 1);
                gm.Undo();
                break;
            case EndlessPlayer.Action.End:
                // Once: a second press would put the end of the round off again.
                if (_ending) break;
                _ending = true;
                Losses++;
                if (gm.FFButton is { } ff && ff.IsInteractable()) ff.OnClick.Invoke();
                else gm.EnCont();
                break;
        }
    }

    private void FollowResults(GameManEndless gm)
    {
        if (gm.GoMenu is not { Alpha: >= 1f }) return;
        switch (stopAt)
        {
            case Goal.Clip:
                // The clip is asked for 4 s into the scene; wait for it to be offered.
                if (gm.Adm is AdMngr ads && ads.DoubADButton is { ActiveSelf: true } button && !_asked)
                {
                    _asked = true;
                    button.GetComponent<Button>()?.OnClick.Invoke();
                }
                else if (gm.Adm is AdMngr a && a.rewardBasedVideo is { IsLoaded: true } && !_asked) a.Check2x();
                if (_asked && Time.Now - _last > 2.5) Done = true;
                else if (!_asked) _last = Time.Now;
                break;
            case Goal.Leaderboard:
                if (!_asked && gm.GoMenu.GetComponent<Menus.GOMenu>() is { } menu)
                {
                    _asked = true;
                    _last = Time.Now;
                    menu.Leaderboards();
                }
                if (Time.Now - _last > 1.0) Done = true;
                break;
            default:
                Done = true;
                break;
        }
    }
}

/// <summary>Put on the host before the endless scene starts: the scene then plays itself (the window's autoplay).</summary>
public sealed class EndlessPilotOrder
{
    public int Turns { get; init; } = 30;
}
