using System.Net.Http.Headers;
using System.Text;

namespace NimbrelSdk;

/// <summary>The outcome of one request, as the client's routines read it on the main thread.</summary>
internal sealed record Transfer(bool Success, int Status, string Body, string ReplyUid, string Error);

/// <summary>One POST over the client's HTTP connection; never throws, failures come back as a failed transfer.</summary>
internal static class Transport
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>https, or plain http to a loopback address (tests).</summary>
    public static bool IsAllowedBaseUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>Printable ASCII without CR or LF, at most 128 characters.</summary>
    public static bool IsValidUid(string? uid)
    {
        if (string.IsNullOrEmpty(uid) || uid.Length > 128) return false;
        foreach (char c in uid)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    /// <summary>A reply body longer than this is refused unread.</summary>
    public const int MaxReplyBytes = 1 << 20;

    public static HttpClient CreateClient(HttpMessageHandler? handler)
    {
        // A handler from the factory belongs to whoever made it.
        var client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
            : new HttpClient(NoRedirects(handler), disposeHandler: false);
        client.Timeout = RequestTimeout;
        return client;
    }

    // The credentials go out as plain headers, which a followed redirect would hand to whatever host it names.
    private static HttpMessageHandler NoRedirects(HttpMessageHandler handler)
    {
        try
        {
            for (var h = handler; h is not null; h = (h as DelegatingHandler)?.InnerHandler)
            {
                if (h is SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
                else if (h is HttpClientHandler classic) classic.AllowAutoRedirect = false;
            }
        }
        catch (InvalidOperationException)
        {
            // Already used elsewhere: redirects are still refused below, by status.
        }
        return handler;
    }

    /// <summary>The body as text, or null when it is longer than <see cref="MaxReplyBytes"/>.</summary>
    private static async Task<string?> ReadCapped(HttpContent content)
    {
        if (content.Headers.ContentLength is long declared && declared > MaxReplyBytes) return null;
        using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static async Task<Transfer> PostAsync(HttpClient http, string url, string body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
            // Built by hand so that no charset parameter is added to the content type.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            request.Content = content;
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                var to = response.Headers.Location?.ToString() ?? "nowhere";
                return new Transfer(false, status, "", "", $"HTTP/{response.Version} {status}: redirect to {to} not followed");
            }
            var text = await ReadCapped(response.Content).ConfigureAwait(false);
            if (text is null) return new Transfer(false, status, "", "", $"HTTP/{response.Version} {status}: reply longer than {MaxReplyBytes} bytes refused");
            string uid = response.Headers.TryGetValues(Constants.HeaderUid, out var values) ? values.FirstOrDefault() ?? "" : "";
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                return new Transfer(false, status, text, uid, $"HTTP/{response.Version} {status} {reason}");
            }
            return new Transfer(true, status, text, uid, "");
        }
        catch (Exception e)
        {
            var message = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
            return new Transfer(false, 0, "", "", message);
        }
    }
}
