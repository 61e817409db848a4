namespace Engine.Net;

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
