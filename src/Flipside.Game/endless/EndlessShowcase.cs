using Flipside.Platform;

namespace Flipside.Game.Endless;

/// <summary>
/// The endless scene opened on a moment worth a screenshot, reached by playing as a player would: a
/// loss ("Endless.Lost"), the results ("Endless.Over"), the house clip ("Endless.Clip") and the
/// leaderboard ("Endless.Leaderboard").
/// </summary>
public static class EndlessShowcase
{
    public const string Lost = "Endless.Lost", Over = "Endless.Over", Clip = "Endless.Clip", Board = "Endless.Leaderboard";

    public static void Register(GameHost host)
    {
        foreach (var name in new[] { Lost, Over, Clip, Board })
        {
            string moment = name;
            host.Scenes.Register(name, s =>
            {
                var parts = EndlessScene.Build(s, EndlessBoard.BuiltIn);
                var pilot = parts.Engine.Owner.AddComponent<EndlessPilot>();
                pilot.tiles = parts.Tiles;
                pilot.reckless = true;
                pilot.pause = 0.05f;
                pilot.stopAt = moment switch
                {
                    Lost => EndlessPilot.Goal.Loss,
                    Over => EndlessPilot.Goal.Results,
                    Clip => EndlessPilot.Goal.Clip,
                    _ => EndlessPilot.Goal.Leaderboard,
                };
            });
        }
    }
}
