using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// An HTTP request started with <see cref="BeginGetResponse"/> whose callback runs on a thread-pool thread,
/// never on the frame loop. The callback finishes the request with <see cref="EndGetResponse"/>, which throws
/// <see cref="WebRequestException"/> for a failed connection or an error status. No time-out of its own is
/// set: the HTTP client's default applies. Requests are never retried or cancelled.
/// </summary>
public sealed class HttpWebRequestAsync
{
    // One client for the process: sockets are pooled and reused across requests.
    static readonly HttpClient SharedClient = new(ConnectGate.NewHandler());

    readonly List<KeyValuePair<string, string>> _headers = new();
    Task<WebResponse>? _running;

    public HttpWebRequestAsync(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = new Uri(url, UriKind.Absolute);
    }

    public static HttpWebRequestAsync Create(string url) => new(url);

    public Uri Url { get; }

    /// <summary>"GET" by default; a POST goes out with an empty body and no content type.</summary>
    public string Method { get; set; } = "GET";

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Adds a request header. The value is not logged anywhere by this class.</summary>
    public void AddHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Contains('\r') || name.Contains('\n') || value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException("Header names and values cannot hold line breaks.", nameof(value));
        _headers.Add(new(name, value));
    }

    /// <summary>
    /// Starts the request and returns at once. <paramref name="callback"/> runs once, on a thread-pool thread,
    /// when the response headers have arrived or the request failed.
    /// </summary>
    public IAsyncResult BeginGetResponse(AsyncCallback callback, object? state = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_running is not null) throw new InvalidOperationException("The request was already started.");
        var message = BuildMessage();
        var services = Player.Current.Services;
        services.RequestStarted();
        var done = new TaskCompletionSource<WebResponse>(state, TaskCreationOptions.RunContinuationsAsynchronously);
        _running = done.Task;
        _ = Task.Run(async () =>
        {
            try
            {
                var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                done.SetResult(new WebResponse(response));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            finally
            {
                message.Dispose();
            }
        });
        // A continuation on the default scheduler: always a pool thread, whatever thread completed the send.
        done.Task.ContinueWith(t =>
        {
            try { callback(t); }
            finally { services.RequestHandled(); }
        }, CancellationToken.None, TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>
    /// The response of this request. Throws <see cref="WebRequestException"/> when no connection could be made,
    /// the request timed out, or the server answered with an error status (4xx or 5xx).
    /// </summary>
    public WebResponse EndGetResponse(IAsyncResult result)
    {
        if (_running is null || !ReferenceEquals(result, _running))
            throw new ArgumentException("This result does not belong to this request.", nameof(result));
        WebResponse response;
        try
        {
            response = _running.GetAwaiter().GetResult();
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException(e.Message, null, e);
        }
        catch (TaskCanceledException e)
        {
            throw new WebRequestException("The request timed out.", null, e);
        }
        var status = response.StatusCode;
        if ((int)status >= 400)
        {
            response.Dispose();
            throw new WebRequestException($"The remote server returned an error: ({(int)status}) {status}.", status);
        }
        return response;
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header '{name}' cannot be set on a request.");
        return message;
    }
}

/// <summary>The answer to an <see cref="HttpWebRequestAsync"/>: status, headers and the body, still to be read.</summary>
public sealed class WebResponse : IDisposable
{
    readonly HttpResponseMessage _message;

    internal WebResponse(HttpResponseMessage message) => _message = message;

    public HttpStatusCode StatusCode => _message.StatusCode;

    public MediaTypeHeaderValue? ContentType => _message.Content.Headers.ContentType;

    /// <summary>The body as it arrives. Reading it may fail (the connection can drop mid-body).</summary>
    public Stream GetResponseStream() => _message.Content.ReadAsStream();

    /// <summary>The whole body as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string ReadToEnd()
    {
        using var reader = new StreamReader(GetResponseStream(), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public void Dispose() => _message.Dispose();
}

/// <summary>A request that failed: no connection, a time-out, or an error status (then <see cref="Status"/> is set).</summary>
public sealed class WebRequestException(string message, HttpStatusCode? status = null, Exception? inner = null)
    : Exception(message, inner)
{
    public HttpStatusCode? Status { get; } = status;
}
