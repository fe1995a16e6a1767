namespace Kucheh.Platform.Services;

/// <summary>The device: identity, version, files, the browser, the calendar, quitting.</summary>
public interface IDevice
{
    /// <summary>A stable identifier for this install.</summary>
    string DeviceId { get; }
    string AppVersion { get; }
    /// <summary>"Linux", "Windows", "OSX", or "Test".</summary>
    string Platform { get; }
    /// <summary>The folder for the game's own files (downloads, pictures).</summary>
    string PersistentDataPath { get; }
    bool FileExists(string path);
    void WriteFile(string path, byte[] bytes);
    byte[]? ReadFile(string path);
    /// <summary>Opens an http or https address in the browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);
    /// <summary>The local time zone's serialized description.</summary>
    string TimeZoneSerialized { get; }
    /// <summary>The device's local clock.</summary>
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
    void Quit();
}
