namespace Flipside.Game.Endless;

/// <summary>What the endless enemy asks of the endless engine beyond the shared engine operations.</summary>
public interface IEndlessRound
{
    /// <summary>The enemy gave up a target it cannot reach; <paramref name="lastOne"/> when none is left.</summary>
    void PreSavedSq(bool lastOne);
}
