namespace Flipside.Platform;

/// <summary>Where the player is in a level or round.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>Progression events: a level started, was completed or failed.</summary>
public interface IProgressionAnalytics
{
    /// <summary>Gets the service ready; the game calls it once at start.</summary>
    void Initialize();

    /// <summary>Records a progression event; <paramref name="text"/> names the level (e.g. "3.1").</summary>
    void Send(ProgressionStatus status, string text);
}

/// <summary>Named one-off events (a power used, a button tapped).</summary>
public interface ICustomAnalytics
{
    void Send(string eventName);
}
