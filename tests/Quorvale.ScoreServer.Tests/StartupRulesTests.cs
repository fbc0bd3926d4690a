/*
 * Checks which listen addresses and settings the score server accepts before it serves anything.
 * The address rule is called directly through ListenRules, then the same kinds of mistakes go in
 * as command-line settings, where Build must throw and RunAsync must return exit code 2. The last
 * two tests start real servers on port 0, so the system picks a free port and the tests read the
 * bound address back from the server. Each start gets a storage folder under the temp path.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quorvale.ScoreServer.Tests;

public class StartupRulesTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://127.0.0.2:5080", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("http://unix:/run/quorvale.sock", false, true)]
    [InlineData("http://0.0.0.0:5080", false, false)]
    [InlineData("http://*:5080", false, false)]
    [InlineData("http://+:5080", false, false)]
    [InlineData("http://[::]:5080", false, false)]
    [InlineData("http://192.168.1.5:5080", false, false)]
    [InlineData("http://scores.example.org", false, false)]
    [InlineData("http://0.0.0.0:5080", true, false)]    // a certificate does not make plain http safe
    [InlineData("https://0.0.0.0:443", false, false)]
    [InlineData("https://0.0.0.0:443", true, true)]
    [InlineData("https://scores.example.org", true, true)]
    public void Plain_http_only_on_loopback_and_https_needs_a_certificate(string url, bool certificate, bool allowed)
    {
        // Check returns null when the address is allowed and a description of the problem
        // otherwise.
        var problem = ListenRules.Check([url], certificate);
        Assert.Equal(allowed, problem is null);
    }

    [Theory]
    [InlineData("--urls", "http://0.0.0.0:5080", "refusing plain http")]
    [InlineData("--urls", "http://127.0.0.1:5080;http://*:5081", "refusing plain http")]
    [InlineData("--http_ports", "5080", "refusing plain http")]
    [InlineData("--Kestrel:Endpoints:Public:Url", "https://0.0.0.0:5443", "needs a certificate")]
    [InlineData("--RateLimit:PermitLimit", "0", "RateLimit:PermitLimit")]
    [InlineData("--RateLimit:WindowSeconds", "ten", "RateLimit:WindowSeconds")]
    public async Task Unsafe_or_broken_settings_stop_the_start(string key, string value, string message)
    {
        // Build alone must throw, so the setting is refused while the application is put together.
        var error = Assert.Throws<ScoreServerConfigException>(() => ScoreServerApp.Build([key, value, "--Storage:Folder", Path.GetTempPath()]));
        Assert.Contains(message, error.Message);
        // RunAsync meets the same error but reports it as an exit code instead of letting the
        // exception out.
        Assert.Equal(2, await ScoreServerApp.RunAsync([key, value, "--Storage:Folder", Path.GetTempPath()]));
    }

    [Fact]
    public async Task Listen_urls_win_over_the_ports_a_container_image_sets()
    {
        // The .NET images set ASPNETCORE_HTTP_PORTS=8080; Kestrel binds the URLs instead, so only they are checked.
        await using var server = await ScoreServerApp.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--http_ports", "8080", "--Storage:Folder", Path.Combine(Path.GetTempPath(), "quorvale-ports-" + Guid.NewGuid().ToString("N"))]);
        // The port is left open because the system picks it; 8080 from http_ports must not show up
        // as an address of its own.
        Assert.All(server.Urls, url => Assert.StartsWith("http://127.0.0.1:", url));
    }

    [Fact]
    public async Task Serves_https_with_the_configured_certificate()
    {
        // One folder holds both the certificate and the database, so a single delete in the
        // finally block clears up.
        var folder = Directory.CreateTempSubdirectory("quorvale-tls-");
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            // The validity starts a day in the past, so a small clock difference cannot make the
            // certificate not yet valid.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var path = Path.Combine(folder.FullName, "server.pfx");
            // The export has no password, which is why only a path is passed to the server below.
            await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx));

            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the folder it uses.
            await using var server = await ScoreServerApp.StartAsync(
            [
                "--urls", "https://127.0.0.1:0",
                "--Kestrel:Certificates:Default:Path", path,
                "--Storage:Folder", folder.FullName,
                "--hostBuilder:reloadConfigOnChange=false",
                "--Logging:LogLevel:Default=Warning",
            ]);
            Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);

            var seen = "";
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
                {
                    // The callback takes the place of the normal chain check, which would reject a
                    // self-signed certificate. Only the exact certificate made above is accepted,
                    // and its thumbprint is kept for the last assertion.
                    seen = presented?.Thumbprint ?? "";
                    return seen == certificate.Thumbprint;
                },
            };
            using var http = new HttpClient(handler);
            Assert.Equal("ok", await http.GetStringAsync(server.BaseUrl + "/healthz"));
            Assert.Equal(certificate.Thumbprint, seen);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
