using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Rumbo.Tests.Shell;

/// <summary>
/// A real SMTP server on a loopback port for one test: with a certificate it offers STARTTLS and allows the login
/// only on the encrypted connection; without one it offers neither. It keeps what it received.
/// </summary>
public sealed class TestSmtpServer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly SmtpServer.SmtpServer _server;
    private readonly Task _running;

    public TestSmtpServer(X509Certificate2? certificate, string user, string password)
    {
        // Set before the options are built, because the endpoint callback below reads Port.
        Port = FreePort();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint =>
            {
                endpoint.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).AllowUnsecureAuthentication(false).AuthenticationRequired(true);
                if (certificate != null)
                {
                    endpoint.Certificate(certificate);
                }
            })
            .Build();
        var services = new ServiceProvider();
        services.Add(new DelegatingUserAuthenticator((context, name, secret) =>
        {
            // Recorded before the comparison, so refused attempts show up in Logins as well, with
            // whether the connection was encrypted at that moment.
            Logins.Add((name, secret, context.Pipe.IsSecure));
            return name == user && secret == password;
        }));
        services.Add(new Store(this));
        _server = new SmtpServer.SmtpServer(options, services);
        _running = _server.StartAsync(_stop.Token);
    }

    public int Port { get; }

    public List<(string User, string Password, bool Secure)> Logins { get; } = new();

    public List<MimeMessage> Messages { get; } = new();

    /// <summary>
    /// A certificate authority of the tests' own, trusted by nothing but the mailer that is handed it. Like many
    /// private CAs it names no revocation list, so a client that insists on one can never check its certificates.
    /// </summary>
    public static X509Certificate2 CreateAuthority(string name = "Rumbo Test CA")
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-2), DateTimeOffset.UtcNow.AddDays(30));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// A server certificate for the names given (by default "localhost" and 127.0.0.1), issued by the authority,
    /// or self-signed without one; valid from yesterday for a day unless the dates say otherwise.
    /// </summary>
    public static X509Certificate2 CreateCertificate(X509Certificate2? authority = null, string[]? dnsNames = null, bool loopback = true,
        DateTimeOffset? notAfter = null)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + (dnsNames?.FirstOrDefault() ?? "localhost"), key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var dns in dnsNames ?? ["localhost"])
        {
            names.AddDnsName(dns);
        }

        if (loopback)
        {
            names.AddIpAddress(IPAddress.Loopback);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var from = DateTimeOffset.UtcNow.AddDays(-1);
        var until = notAfter ?? DateTimeOffset.UtcNow.AddDays(1);
        if (authority == null)
        {
            using var selfSigned = request.CreateSelfSigned(from, until);
            return X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);
        }

        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7F;
        using var issued = request.Create(authority, from, until, serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is stopped before
    /// returning so that the server can bind the same number.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _server.Shutdown();
        try
        {
            // Waiting on a cancelled task throws an AggregateException, which is expected here.
            // The limit keeps a hanging session from blocking the test run, and the token source
            // is disposed after the wait because the server uses its token.
            _running.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Cancelled on purpose.
        }

        _stop.Dispose();
    }

    private sealed class Store(TestSmtpServer owner) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            // Sessions may save from different threads, and List is not made for concurrent adds.
            lock (owner.Messages)
            {
                owner.Messages.Add(MimeMessage.Load(stream, cancellationToken));
            }

            // Answered after the message is in the list, so a client that has seen its send
            // succeed can expect to find it in Messages.
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
