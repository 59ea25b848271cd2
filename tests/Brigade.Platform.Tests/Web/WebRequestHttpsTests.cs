/*
 * Starts a loopback HTTPS server with a self-signed certificate and checks that a request to it
 * fails until that certificate is registered as an additional trusted one. Each test goes through
 * Run, which drains the main-thread queue until the outcome is visible. The queue and the trusted
 * certificate are static state, so the queue is reset before each test and both are reset
 * afterwards.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using WebRequest = Brigade.Platform.Web.WebRequest;

namespace Brigade.Platform.Tests.Web;

public sealed class WebRequestHttpsTests : IDisposable
{
    private readonly X509Certificate2 _certificate = SelfSigned();

    public WebRequestHttpsTests() => MainThreadQueue.Reset();

    public void Dispose()
    {
        // Static, so without this a later test would begin with this test's certificate, disposed
        // below, still registered.
        WebRequest.AdditionalTrustedCertificate = null;
        MainThreadQueue.Reset();
        _certificate.Dispose();
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The TLS server needs the private key in a form it can load; a round trip through PKCS#12 gives that.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public void A_server_whose_certificate_is_not_trusted_is_refused()
    {
        using var server = LoopbackServer.Https(_certificate);

        using var request = WebRequest.Get(server.Url("/ok")).Run();

        Assert.StartsWith("Unable to complete SSL connection", request.error);
        Assert.True(request.isNetworkError);
        Assert.Equal("", request.text);
    }

    [Fact]
    public void A_trusted_server_answers_over_https()
    {
        using var server = LoopbackServer.Https(_certificate);
        WebRequest.AdditionalTrustedCertificate = _certificate;

        using var request = WebRequest.Get(server.Url("/ok")).Run();

        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
        Assert.Equal("", request.error);
        Assert.Equal("hello", request.text);
    }
}
