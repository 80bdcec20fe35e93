using Flipside.Game.Endless;
using Flipside.Platform;

namespace Flipside.Desktop;

/// <summary>
/// Plays the endless round in the window with the careful scripted player, through taps on the tiles,
/// until its score reaches <see cref="Turns"/>; done a moment later, failed if the round ends first or
/// nothing moves on for too long.
/// </summary>
public sealed class EndlessAutoplay
{
    public const int Turns = 30;
    public const float Timeout = 240f;
    public const float Settle = 1f;

    private double _doneAt = double.NaN;
    private double _start = double.NaN;

    public bool Finished { get; private set; }

    public string? Failure { get; private set; }

    public string Unfinished => $"the round did not reach {Turns} turns in {Timeout:0} s";

    /// <summary>For the endless scene: asks the scene to carry the pilot. Null for any other scene.</summary>
    public static EndlessAutoplay? Prepare(GameHost host, string scene)
    {
        if (scene != EndlessScene.Name) return null;
        host.SetService(new EndlessPilotOrder { Turns = Turns });
        return new EndlessAutoplay();
    }

    public void Update(GameHost host)
    {
        if (Finished) return;
        double now = host.Time.Now;
        if (double.IsNaN(_start)) _start = now;
        var pilot = host.ActiveScene?.FindComponent<EndlessPilot>();
        var gm = host.ActiveScene?.FindComponent<GameManEndless>();
        if (gm is { Ended: true } && gm.turned < Turns)
        {
            Failure = $"the round ended at {gm.turned} turns";
            Finished = true;
            return;
        }
        if (pilot is { Done: true })
        {
            if (double.IsNaN(_doneAt)) _doneAt = now;
            if (now - _doneAt >= Settle) Finished = true;
            return;
        }
        if (now - _start <= Timeout) return;
        Failure = Unfinished;
        Finished = true;
    }
}
