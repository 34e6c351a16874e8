using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vorbix.Fixtures;

/// <summary>One request as the fake service saw it. Header names are lower case.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>
/// A scripted answer: status, body, and the user id sent back in "xp-uid" (none when null); a "Location" header when
/// given; and, when <paramref name="PaddingBytes"/> is positive, that many bytes of JSON white space before the body
/// (a huge reply, streamed without being held in memory).
/// </summary>
public sealed record ScriptedReply(int Status, string Body = "", string? Uid = null, string? Location = null, long PaddingBytes = 0);

/// <summary>
/// The remote-configuration service, faked: HTTPS on 127.0.0.1 with a throw-away self-signed certificate,
/// recording every request and answering from a script. Clients trust it by pinning <see cref="Thumbprint"/>.
/// </summary>
public sealed class FakeConfigService : IAsyncDisposable
{
    public const string ConfigPath = "/v1/c";
    public const string IngestPath = "/v1/i";

    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;
    private readonly object gate = new();
    private readonly List<RecordedRequest> requests = new();
    private readonly Dictionary<string, Queue<ScriptedReply>> scripts = new(StringComparer.Ordinal);
    private int disposed;

    private FakeConfigService(WebApplication app, X509Certificate2 certificate, string baseUrl)
    {
        this.app = app;
        this.certificate = certificate;
        BaseUrl = baseUrl;
        Thumbprint = certificate.GetCertHashString(HashAlgorithmName.SHA256);
    }

    /// <summary>https://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>SHA-256 of the server certificate, upper-case hex.</summary>
    public string Thumbprint { get; }

    /// <summary>The answer to a configuration request when nothing is scripted.</summary>
    public ScriptedReply DefaultConfigReply { get; set; } = new(200, "{}", "uid-1");

    /// <summary>The answer to a metrics upload when nothing is scripted.</summary>
    public ScriptedReply DefaultIngestReply { get; set; } = new(200);

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (gate) return requests.ToArray();
        }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    /// <summary>Forgets recorded requests and queued answers; defaults go back to their first values.</summary>
    public void Reset()
    {
        lock (gate)
        {
            requests.Clear();
            scripts.Clear();
            DefaultConfigReply = new(200, "{}", "uid-1");
            DefaultIngestReply = new(200);
        }
    }

    /// <summary>Queues the answer to the next request to path; later ones fall back to the default.</summary>
    public void Script(string path, ScriptedReply reply)
    {
        lock (gate)
        {
            if (!scripts.TryGetValue(path, out var q)) scripts[path] = q = new Queue<ScriptedReply>();
            q.Enqueue(reply);
        }
    }

    /// <summary>Starts a service on a loopback address (127.0.0.1 unless given: another host is another 127.x address).</summary>
    public static async Task<FakeConfigService> StartAsync(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        var cert = CreateCertificate(address);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, 0, l => l.UseHttps(cert)));
        var app = builder.Build();
        FakeConfigService? self = null;
        app.Run(ctx => self!.HandleAsync(ctx));
        using var startTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await app.StartAsync(startTimeout.Token).ConfigureAwait(false);
        var bound = new Uri(app.Urls.First());
        self = new FakeConfigService(app, cert, $"https://{address}:{bound.Port}");
        return self;
    }

    /// <summary>A client handler that trusts this service's certificate (and those of <paramref name="others"/>), and only them.</summary>
    public HttpMessageHandler CreatePinnedHandler(params FakeConfigService[] others)
    {
        var pins = others.Select(o => o.Thumbprint).Append(Thumbprint).ToArray();
        return new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert is not null && pins.Contains(cert.GetCertHashString(HashAlgorithmName.SHA256), StringComparer.OrdinalIgnoreCase),
            },
        };
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, System.Text.Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in ctx.Request.Headers) headers[name.ToLowerInvariant()] = values.ToString();
        var path = ctx.Request.Path.Value ?? "";
        ScriptedReply reply;
        lock (gate)
        {
            requests.Add(new RecordedRequest(ctx.Request.Method, path, headers, body));
            if (scripts.TryGetValue(path, out var q) && q.Count > 0) reply = q.Dequeue();
            else reply = path == ConfigPath ? DefaultConfigReply : path == IngestPath ? DefaultIngestReply : new ScriptedReply(404);
        }
        ctx.Response.StatusCode = reply.Status;
        if (reply.Uid is not null) ctx.Response.Headers["xp-uid"] = reply.Uid;
        if (reply.Location is not null) ctx.Response.Headers["Location"] = reply.Location;
        if (reply.PaddingBytes > 0)
        {
            ctx.Response.ContentType = "application/json";
            var spaces = new byte[64 * 1024];
            Array.Fill(spaces, (byte)' ');
            try
            {
                for (long left = reply.PaddingBytes; left > 0; left -= spaces.Length)
                    await ctx.Response.Body.WriteAsync(spaces.AsMemory(0, (int)Math.Min(spaces.Length, left)), ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.WriteAsync(reply.Body, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client stopped reading: that is what a size cap does.
            }
            return;
        }
        if (reply.Body.Length > 0)
        {
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(reply.Body).ConfigureAwait(false);
        }
    }

    private static X509Certificate2 CreateCertificate(IPAddress address)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + address, rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(address);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // Reloaded from PKCS#12 so that the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        using var stopTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await app.StopAsync(stopTimeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await app.DisposeAsync().ConfigureAwait(false);
        certificate.Dispose();
    }
}
