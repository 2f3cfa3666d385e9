using Veltrix.Advertising;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop has no advertising identifier: this stand-in answers with a random identifier made on
/// first use and kept in the data directory, so it stays the same across runs (deleting the file resets
/// it, as resetting the identifier on a phone would). It answers at once, on the caller's thread.
/// </summary>
public sealed class DesktopAdvertisingIdProvider : AdvertisingIdentifierStatusProvider
{
    /// <summary>File of the identifier inside the persistent data directory.</summary>
    public const string FileName = "advertising_id.txt";

    /// <summary>Error text of the answer when there is no data directory to keep the identifier in.</summary>
    public const string NoStorageMessage = "No data directory to keep the advertising identifier in.";

    /// <summary>Directory of <see cref="FileName"/>; the framework's persistent data path when none is given.</summary>
    public string? Directory { get; init; }

    /// <summary>Reads the kept identifier, or makes and keeps a new one when the file is missing or not an identifier.</summary>
    public static string LoadOrCreate(string directory, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var path = Path.Combine(directory, fileName);
        if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept))
        {
            return kept.ToString();
        }

        var created = Guid.NewGuid().ToString();
        System.IO.Directory.CreateDirectory(directory);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, created);
        File.Move(temporary, path, overwrite: true);
        return created;
    }

    protected override void RequestAdvertisingIdentifierStatus()
    {
        var directory = Directory ?? FrameworkApplication.PersistentDataPath;
        AdvertisingIdentifierStatus status;
        if (string.IsNullOrEmpty(directory))
        {
            status = new AdvertisingIdentifierStatus(string.Empty, NoStorageMessage, true);
        }
        else
        {
            try
            {
                status = new AdvertisingIdentifierStatus(LoadOrCreate(directory), null, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                status = new AdvertisingIdentifierStatus(string.Empty, e.Message, true);
            }
        }

        OnAdvertisingIdentifierStatusReceived(status);
    }
}
