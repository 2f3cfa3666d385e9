/*
 * Checks that the desktop's advertising identifier is a GUID kept in a file and replaced when that
 * file's content is no longer valid. Ask builds a fresh provider on the same directory, which
 * plays the part of a new run of the program.
 */
using Tolvane.Platform.Desktop;
using Veltrix.Advertising;

namespace Tolvane.Platform.Tests.Desktop;

public sealed class DesktopAdvertisingIdTests : IDisposable
{
    /// <summary>
    /// A random name per test instance keeps runs from finding each other's identifier file.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tolvane-platform-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory does not exist, hence the check.
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Fact]
    public async Task The_identifier_is_kept_across_runs_and_remade_when_the_file_is_spoilt()
    {
        var first = await Ask();
        Assert.True(Guid.TryParse(first.AdvertisingIdentifier, out _));
        Assert.Null(first.ErrorMessage);
        Assert.True(first.IsSupported);
        Assert.Equal(first.AdvertisingIdentifier, (await Ask()).AdvertisingIdentifier);

        File.WriteAllText(Path.Combine(_directory, DesktopAdvertisingIdProvider.FileName), "not an id");
        var remade = await Ask();
        Assert.NotEqual(first.AdvertisingIdentifier, remade.AdvertisingIdentifier);
        // The replacement must be written back as the bare identifier, with no line break or other
        // text, or this comparison fails.
        Assert.Equal(remade.AdvertisingIdentifier, File.ReadAllText(Path.Combine(_directory, DesktopAdvertisingIdProvider.FileName)));
    }

    private Task<IAdvertisingIdentifierStatus> Ask() => new DesktopAdvertisingIdProvider { Directory = _directory }.GetAdvertisingIdentifierStatus();
}
