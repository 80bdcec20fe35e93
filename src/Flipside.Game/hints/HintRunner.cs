using System.Collections.Concurrent;

namespace Flipside.Game.Hints;

/// <summary>Where the hint's search runs. The answer always comes back through <see cref="HintMailbox"/>, drained by the main loop.</summary>
public interface IHintRunner
{
    void Run(Func<HintAnswer> search, int version, HintMailbox into);
}

/// <summary>The answers of finished searches, waiting for the main loop: the only thing the search thread touches.</summary>
public sealed class HintMailbox
{
    private readonly ConcurrentQueue<(int Version, HintAnswer? Answer, Exception? Error)> _queue = new();

    public void Post(int version, HintAnswer answer) => _queue.Enqueue((version, answer, null));

    public void Fail(int version, Exception error) => _queue.Enqueue((version, null, error));

    public bool TryTake(out int version, out HintAnswer? answer, out Exception? error)
    {
        if (_queue.TryDequeue(out var item))
        {
            (version, answer, error) = item;
            return true;
        }
        (version, answer, error) = (0, null, null);
        return false;
    }
}

/// <summary>The window's runner: a thread-pool task, so no frame waits for the search.</summary>
public sealed class BackgroundHintRunner : IHintRunner
{
    public void Run(Func<HintAnswer> search, int version, HintMailbox into) => Task.Run(() =>
    {
        try { into.Post(version, search()); }
        catch (Exception e) { into.Fail(version, e); }
    });
}
