/*
 * Checks HTTPS in the service as a separate process, with certificates made on the spot. One test
 * writes a self-signed certificate in each supported file form, starts the service with the
 * matching settings, then posts and reads a score over TLS. The other starts it without a usable
 * certificate and expects it to exit with a short error.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Voidbore.ScoreService.Tests.Support;

namespace Voidbore.ScoreService.Tests;

public sealed class TlsTests
{
    [Theory]
    [InlineData("pem")]
    [InlineData("pem with the key inside")]
    [InlineData("pfx")]
    public async Task The_service_speaks_https_with_a_certificate_from_its_settings(string form)
    {
        using var folder = new TempFolder();
        using var certificate = SelfSigned();
        string[] certificateSettings = WriteCertificate(folder, certificate, form);
        using var service = await ServiceProcess.StartAsync(
            ["--Urls", "https://127.0.0.1:0", "--SqlitePath", folder.File("scores.db"), .. certificateSettings]);
        var handler = new SocketsHttpHandler();
        // A self-signed certificate fails the normal chain check, so this callback replaces it and
        // accepts only a certificate with the same hash as the one written to disk. That also
        // proves the service presents the configured certificate.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
            presented is not null && presented.GetCertHashString() == certificate.GetCertHashString();
        using var client = new ScoreClient(service.BaseAddress, handler);

        var posted = await client.PostAsync("Ann", 500);

        Assert.Equal("https", service.BaseAddress.Scheme);
        Assert.Equal(HttpStatusCode.OK, posted.Status);
        // The database is new in this folder, so the list holds exactly the one posted entry:
        // name, separator, score and a newline.
        Assert.Equal("Ann__%%__500\n", (await client.GetAsync()).Body);
    }

    /// <summary>
    /// The service has to exit by itself here, which is why RunAsync is used: had it started
    /// listening, the wait would end in a cancellation after 60 seconds.
    /// </summary>
    [Theory]
    [InlineData("https without a certificate", new[] { "--Urls", "https://127.0.0.1:0" }, "no certificate is set")]
    [InlineData("a certificate file that is not there", new[] { "--Urls", "https://127.0.0.1:0", "--Certificate:Path", "/nonexistent/cert.pem" }, "Cannot load the certificate")]
    public async Task Https_without_a_usable_certificate_is_refused_with_one_line(string label, string[] settings, string message)
    {
        // The label only names the case in the test output; the discard marks the parameter as
        // used.
        _ = label;
        using var folder = new TempFolder();

        var (code, _, error) = await ServiceProcess.RunAsync([.. settings, "--SqlitePath", folder.File("scores.db")]);

        Assert.Equal(1, code);
        Assert.StartsWith("error: ", error);
        Assert.Contains(message, error);
        // Empty pieces are dropped, so the final newline does not count as a second line and a
        // stack trace would fail the test.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The returned certificate keeps its private key after `key` is disposed, and WriteCertificate
    /// depends on that to export it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Starting a day back keeps the certificate valid even if clocks differ slightly.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    /// <summary>
    /// Returns the command-line settings that point the service at the files just written. With
    /// "pem" the key has its own file and needs KeyPath; the combined file needs only Path.
    /// </summary>
    private static string[] WriteCertificate(TempFolder folder, X509Certificate2 certificate, string form)
    {
        string certificatePem = certificate.ExportCertificatePem();
        string keyPem = certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem();
        switch (form)
        {
            case "pem":
                File.WriteAllText(folder.File("cert.pem"), certificatePem);
                File.WriteAllText(folder.File("key.pem"), keyPem);
                return ["--Certificate:Path", folder.File("cert.pem"), "--Certificate:KeyPath", folder.File("key.pem")];
            case "pem with the key inside":
                File.WriteAllText(folder.File("both.pem"), certificatePem + "\n" + keyPem);
                return ["--Certificate:Path", folder.File("both.pem")];
            // Any form other than the two above is written as pfx, so a new InlineData form needs
            // its own case or it will just repeat the pfx test.
            default:
                File.WriteAllBytes(folder.File("cert.pfx"), certificate.Export(X509ContentType.Pfx, "secret"));
                return ["--Certificate:Path", folder.File("cert.pfx"), "--Certificate:Password", "secret"];
        }
    }
}
