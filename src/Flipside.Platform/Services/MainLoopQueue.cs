namespace Flipside.Platform;

/// <summary>
/// Hands service results back to the game on the main loop, never inside the call that asked and never
/// earlier than the next frame, as a real network service would. Delivery rides on the host's scheduler
/// (with the delayed runs), so the host needs no extra call each frame; like them it waits for a scene.
/// </summary>
public sealed class MainLoopQueue
{
    private struct Entry
    {
        public long Frame;
        public Action? Op;
        public Action<bool>? Done;
        public bool Result;
    }

    private readonly GameHost _host;
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _batch = new();
    private readonly Action _drain;
    private bool _scheduled;

    /// <param name="host">The host whose main loop delivers the callbacks.</param>
    public MainLoopQueue(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _drain = Drain;
    }

    /// <summary>Callbacks posted and not yet delivered.</summary>
    public int Pending => _pending.Count;

    /// <summary>Runs <paramref name="op"/> on a later frame.</summary>
    public void Post(Action op)
    {
        ArgumentNullException.ThrowIfNull(op);
        Add(new Entry { Frame = _host.Time.FrameCount, Op = op });
    }

    /// <summary>Calls <paramref name="done"/> with <paramref name="result"/> on a later frame; a null callback is dropped.</summary>
    public void Post(Action<bool>? done, bool result)
    {
        if (done is null) return;
        Add(new Entry { Frame = _host.Time.FrameCount, Done = done, Result = result });
    }

    private void Add(Entry entry)
    {
        _pending.Add(entry);
        if (_scheduled) return;
        _scheduled = true;
        _host.Scheduler.Invoke(null, _drain, 0f);
    }

    private void Drain()
    {
        _scheduled = false;
        long frame = _host.Time.FrameCount;

        // Take the batch out first: a callback may post again or throw.
        _batch.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Frame < frame) _batch.Add(e);
            else _pending[kept++] = e;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);

        // Posted during this frame: deliver on the next one.
        if (_pending.Count > 0 && !_scheduled)
        {
            _scheduled = true;
            _host.Scheduler.Invoke(null, _drain, 0f);
        }

        foreach (var e in _batch)
        {
            if (e.Op is not null) e.Op();
            else e.Done!(e.Result);
        }
        _batch.Clear();
    }
}
