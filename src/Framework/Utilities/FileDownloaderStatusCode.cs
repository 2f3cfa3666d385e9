namespace Veltrix.Utilities;

/// <summary>Status codes of a file download and their messages.</summary>
public static class FileDownloaderStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int Timeout = 2;
    public const int FileSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int FileAlreadyExist = 102;
    public const int BadWebRequest = 400;
    public const int WebRequestCanceled = 401;

    /// <summary>The address is not http or https: nothing was fetched.</summary>
    public const int UnsupportedScheme = 402;
    public const int ServerError = 500;

    /// <summary>The message of <paramref name="code"/>; none for a code without one.</summary>
    public static string? GetMessage(int code) => code switch
    {
        Success => "File has been successfully downloaded.",
        UnknownError => "Unknown file downloading error.",
        Timeout => "Request timed out.",
        FileSaveFailed => "Unknown error while saving file on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save file.",
        FileAlreadyExist => "Destination target file exists. Set OverwriteIfExists to true, if you want to enable file overwrites",
        BadWebRequest => "Invalid web request.",
        WebRequestCanceled => "Web request has been cancelled.",
        UnsupportedScheme => "Only http and https addresses can be downloaded.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>HTTP status → download code: 2xx success, 5xx server error, anything else a bad request.</summary>
    public static int AnalyzeHttpStatusCode(int http) => http switch
    {
        < 200 => BadWebRequest,
        < 300 => Success,
        < 500 => BadWebRequest,
        < 600 => ServerError,
        _ => BadWebRequest,
    };
}
