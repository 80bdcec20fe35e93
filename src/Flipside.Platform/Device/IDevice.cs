namespace Flipside.Platform;

/// <summary>What the game may ask of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>Frames per second the host aims for.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Asks the host to close the game at the end of the frame.</summary>
    void Quit();

    /// <summary>Opens a web page, mail draft or store page; false when refused or the opener failed.</summary>
    bool OpenUrl(string url);

    /// <summary>English name of the player's language, e.g. "Turkish", "English".</summary>
    string SystemLanguage { get; }

    /// <summary>A human-readable name for the machine, for feedback mails.</summary>
    string DeviceModel { get; }

    /// <summary>A human-readable name and version of the operating system.</summary>
    string OperatingSystem { get; }

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    bool QuitRequested { get; }
}
