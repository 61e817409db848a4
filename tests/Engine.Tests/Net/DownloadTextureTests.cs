/*
 * Fetches images from a local stub server and checks the texture or the error that comes out.
 * Fetch sends the request and pumps the main thread until it is done, and the test then reads the
 * texture from the request's download handler.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class DownloadTextureTests : IDisposable
{
    private readonly MainThreadScope _main = new();
    private readonly StubHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _main.Dispose();
    }

    private HttpRequest Fetch(string path)
    {
        var r = HttpRequest.GetTexture(_server.Url(path));
        r.Send();
        _main.PumpUntil(() => r.IsDone);
        return r;
    }

    [Fact]
    public void APngBodyBecomesATextureOnTheMainThread()
    {
        var source = new Texture2D(3, 2);
        // The marked pixel is in the far corner of a 3 by 2 image, so a picture flipped or
        // mirrored in either direction would fail.
        source.SetPixel(2, 1, Color.Red);
        source.Apply();
        _server.Route("/promo.png").Body(source.EncodeToPNG(), "image/png");

        var r = Fetch("/promo.png");

        Assert.Equal(RequestResult.Success, r.Result);
        var texture = ((DownloadTexture)r.DownloadHandler).Texture;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(2, 1));
    }

    [Fact]
    public void ABodyThatIsNoImageFailsAsAProcessingError()
    {
        _server.Route("/promo.png").Body("not a picture", "image/png");

        var r = Fetch("/promo.png");

        Assert.Equal(RequestResult.DataProcessingError, r.Result);
        Assert.Equal(RequestErrors.CannotDecodeImage, r.Error);
        // The reply itself arrives, so the failure comes from decoding, and the handler is left
        // without a texture.
        Assert.Null(((DownloadTexture)r.DownloadHandler).Texture);
    }
}
