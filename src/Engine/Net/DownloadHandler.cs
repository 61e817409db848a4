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
