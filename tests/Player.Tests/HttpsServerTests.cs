/*
 * Makes a certificate authority and a server certificate in memory, serves a small release over
 * HTTPS with them, and starts the player against that server. `InitializeAsync` runs before each
 * test and leaves the authority's certificate in a file and the server's address in a field, which
 * `Player` and the tests then use. The two tests differ in whether the player is given that file.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Velkor.Engine.Testing;

namespace Velkor.Player.Tests;

/// <summary>
/// The player against a real TLS server (Kestrel) whose certificate a test authority made at run time issued: taken
/// when the player is told to trust that authority, refused with a clear reason when it is not.
/// </summary>
public sealed class HttpsServerTests : IAsyncLifetime
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    readonly string _root = Directory.CreateTempSubdirectory("velkor-https-").FullName;
    /// <summary>
    /// Null until the setup has built the server; the cleanup allows for a setup that failed
    /// earlier.
    /// </summary>
    WebApplication? _server;
    string _address = "";

    /// <summary>
    /// Holds the authority's certificate alone, without its private key.
    /// </summary>
    string AuthorityFile => Path.Combine(_root, "authority.pem");

    public async Task InitializeAsync()
    {
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Velkor test authority", authorityKey, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority, without a limit on the length of the chain; the 0
        // is ignored because the flag before it is false.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Starting a day back tolerates small clock differences. The server's certificate must lie
        // within this period, or creating it throws: it ends after 6 days, this one after 7.
        using var authority = authorityRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        File.WriteAllText(AuthorityFile, authority.ExportCertificatePem());

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The player connects by IP address, so the address must be among the alternative names;
        // the common name would not do.
        names.AddIpAddress(IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var issued = serverRequest.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(6), [1, 2, 3, 4]);
        // `Create` returns a certificate without a private key, and a server cannot complete a
        // handshake without one.
        using var withKey = issued.CopyWithPrivateKey(serverKey);
        // Reloading from an exported copy gives a certificate with its own key, which stays usable
        // after the `using` objects here are disposed; Kestrel needs it for as long as it runs.
        var certificate = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);

        var release = Releases.Publish(Path.Combine(_root, "v1"), 1, new Dictionary<string, byte[]> { ["a.bundle"] = Releases.Bytes(5000, 1) });
        var served = Directory.CreateDirectory(Path.Combine(_root, "served", "Linux")).FullName;
        foreach (var file in Directory.GetFiles(release))
        {
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        }

        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        _server = builder.Build();
        // Files such as `ver` and `a.bundle` have no known content type, and the middleware would
        // answer 404 for them without `ServeUnknownFileTypes`.
        _server.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.Combine(_root, "served")),
            RequestPath = "/DLC",
            ServeUnknownFileTypes = true,
        });
        await _server.StartAsync();
        // The chosen port is known only once the server has started, so this must follow
        // `StartAsync`.
        _address = _server.Urls.Single() + "/DLC/";
    }

    /// <summary>
    /// The server stops before the folder it serves from is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        Directory.Delete(_root, recursive: true);
    }

    ProgramProcess Player(params string[] arguments) =>
        Programs.HeadlessPlayer(Programs.PlayerDirectory, ["--data-dir", Path.Combine(_root, "data"), "--server", _address, .. arguments]);

    [Fact]
    public void A_server_whose_authority_the_player_is_told_to_trust_is_updated_from()
    {
        // Reaching the completed update proves the handshake, so the test does not wait for the
        // player to exit.
        using var player = Player("--ca-cert", AuthorityFile, "--on-box", "ok");

        Assert.True(player.WaitForLine(l => l.Contains("Update complete: resources of version 1"), RunLimit), player.Output);
    }

    [Fact]
    public void A_certificate_no_trusted_authority_issued_is_refused_with_its_reason_in_the_box()
    {
        // The same server, but without `--ca-cert`: the authority is unknown to the system, so
        // validation fails. Answering "no" lets the player end, with status 3.
        using var player = Player("--on-box", "no");

        Assert.Equal(3, player.WaitForExit(RunLimit));
        Assert.Contains("The server's certificate is not trusted", player.Output);
        // The box must give the specific reason, once, and not the general message of .NET's HTTP
        // client.
        var box = Assert.Single(player.Lines, l => l.Contains("Message box \"Notice\"") && l.Contains("The server's certificate is not trusted"));
        Assert.DoesNotContain("The SSL connection could not be established", box);
        Assert.DoesNotContain("Update complete", player.Output);
    }
}
