using System.Collections.Concurrent;

namespace Flipside.Platform;

/// <summary>
/// Writes one file off the main loop, atomically, one write at a time. A state posted while a write
/// runs waits; a newer one replaces it, so only the latest state is written next. Outcomes are queued
/// for the main loop, which does the logging.
/// </summary>
internal sealed class BackgroundWriter
{
    private readonly string _path;
    private readonly Func<string, byte[], string?> _write;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<string?> _outcomes = new();
    private byte[]? _pending;
    private long _pendingVersion;
    private bool _running;
    private long _savedVersion;

    internal BackgroundWriter(string path, Func<string, byte[], string?> write)
    {
        _path = path;
        _write = write;
    }

    /// <summary>Version of the newest state that is on disk.</summary>
    internal long SavedVersion => Interlocked.Read(ref _savedVersion);

    internal void Post(byte[] content, long version)
    {
        lock (_gate)
        {
            _pending = content;
            _pendingVersion = version;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
    }

    /// <summary>Blocks until nothing is waiting or being written.</summary>
    internal void WaitIdle()
    {
        lock (_gate)
            while (_running) Monitor.Wait(_gate);
    }

    /// <summary>The outcome of a finished write: null for success, else the reason it failed.</summary>
    internal bool TryTakeOutcome(out string? error) => _outcomes.TryDequeue(out error);

    private void Run()
    {
        while (true)
        {
            byte[] content;
            long version;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                content = _pending;
                version = _pendingVersion;
                _pending = null;
            }
            string? error;
            try
            {
                error = _write(_path, content);
            }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: it would end the program.
                error = e.Message;
            }
            if (error is null) Interlocked.Exchange(ref _savedVersion, version);
            _outcomes.Enqueue(error);
        }
    }
}
