namespace Engine.Net;

/// <summary>
/// Writes the body to <see cref="Path"/>. It goes to a temporary file of its own first and is moved
/// into place only when the whole body arrived, so a cut-off or failed download never leaves a
/// file behind, and two downloads to one path never touch each other's partial file: the last to
/// finish wins whole.
/// </summary>
public sealed class DownloadFile : DownloadHandler
{
    public DownloadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    private string _tempPath;

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken token)
    {
        _tempPath = $"{Path}.{Guid.NewGuid():N}.part";
        FileStream file;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            file = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw WriteFailed(ex);
        }
        await using (file)
        {
            var buffer = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                try { await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                catch (IOException ex) { throw WriteFailed(ex); }
            }
        }
        try { File.Move(_tempPath, Path, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw WriteFailed(ex);
        }
    }

    private DataProcessingException WriteFailed(Exception ex)
    {
        Log.Warning($"Could not write the download to {Path}: {ex.Message}");
        return new(RequestErrors.CannotWriteFile, ex);
    }

    protected internal override void Discard()
    {
        if (_tempPath == null) return;
        try { File.Delete(_tempPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {_tempPath}: {ex.Message}"); }
    }
}
