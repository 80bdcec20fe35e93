namespace Flipside.Platform;

/// <summary>Volume parameters in decibels; −80 dB is silence.</summary>
public sealed class AudioMixer
{
    public const string Music = "Music";
    public const string Effects = "sfxs";
    public const float Silence = -80f;

    private readonly Dictionary<string, float> _params = new() { [Music] = 0f, [Effects] = 0f };

    public int Version { get; private set; }

    /// <summary>Sets an exposed parameter; unknown names are refused (false).</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_params.ContainsKey(name)) return false;
        db = Math.Clamp(float.IsNaN(db) ? Silence : db, Silence, 20f);
        if (_params[name] == db) return true;
        _params[name] = db;
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float db) => _params.TryGetValue(name, out db);

    /// <summary>Linear gain of a group (0 for silence).</summary>
    public float Gain(string group) => _params.TryGetValue(group, out var db) ? Decibel.ToLinear(db) : 1f;
}
