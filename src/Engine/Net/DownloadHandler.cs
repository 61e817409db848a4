namespace Engine.Net;

/// <summary>
/// Takes the body of a successful (2xx) reply. Without one, a request keeps the body in memory.
/// <see cref="DownloadFile"/> writes it to disk; a handler that decodes a texture overrides
/// <see cref="Finish"/>, which runs on the main thread where engine objects may be made.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>
    /// Consumes the body, on a worker thread. Throw <see cref="DataProcessingException"/> with one
    /// of <see cref="RequestErrors"/>' texts for a failure of the handler's own.
    /// </summary>
    protected internal abstract Task ReceiveAsync(Stream body, CancellationToken token);

    /// <summary>Undoes partial work after a failure or an abort, on a worker thread.</summary>
    protected internal virtual void Discard() { }

    /// <summary>Turns the received body into its final form, on the main thread. Returns an error text, or null.</summary>
    protected internal virtual string Finish() => null;
}

/// <summary>A download handler's own failure (a file that cannot be written, data that cannot be decoded).</summary>
public sealed class DataProcessingException(string message, Exception inner = null) : Exception(message, inner);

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

/// <summary>
/// Decodes the body (PNG or JPEG) into <see cref="Texture"/>. The bytes are read on a worker; the
/// texture is made on the main thread, where engine objects belong.
/// </summary>
public sealed class DownloadTexture : DownloadHandler
{
    private byte[] _bytes;

    /// <summary>The decoded picture, once the request succeeded.</summary>
    public Texture2D Texture { get; private set; }

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken token)
    {
        using var memory = new MemoryStream();
        await body.CopyToAsync(memory, token).ConfigureAwait(false);
        _bytes = memory.ToArray();
    }

    protected internal override void Discard() => _bytes = null;

    protected internal override string Finish()
    {
        var texture = new Texture2D(2, 2);
        if (_bytes == null || !texture.LoadImage(_bytes))
        {
            _bytes = null;
            return RequestErrors.CannotDecodeImage;
        }
        _bytes = null;
        Texture = texture;
        return null;
    }
}
