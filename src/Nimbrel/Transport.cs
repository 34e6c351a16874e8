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

    public static HttpClient CreateClient(HttpMessageHandler? handler)
    {
        // A handler from the factory belongs to whoever made it.
        var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = RequestTimeout;
        return client;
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
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            string uid = response.Headers.TryGetValues(Constants.HeaderUid, out var values) ? values.FirstOrDefault() ?? "" : "";
            int status = (int)response.StatusCode;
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
