namespace Flipside.Platform;

/// <summary>
/// Analytics for tests: keeps every event in order as text, <c>"progression Start 3.1"</c> or
/// <c>"custom 3.1Used"</c>.
/// </summary>
public sealed class RecordingAnalytics : IProgressionAnalytics, ICustomAnalytics
{
    private readonly List<string> _lines = new();

    /// <summary>The events sent, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>How many times <see cref="Initialize"/> was called.</summary>
    public int Initializations { get; private set; }

    /// <inheritdoc/>
    public void Initialize() => Initializations++;

    /// <inheritdoc/>
    public void Send(ProgressionStatus status, string text) => _lines.Add($"progression {status} {text}");

    /// <inheritdoc/>
    public void Send(string eventName) => _lines.Add("custom " + eventName);

    public void Clear() => _lines.Clear();
}
