using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// A request a stepped task sends and then waits on (<c>yield return request.SendWebRequest()</c>). Its state
/// changes only on the frame loop: the network completes on a worker thread and hands the outcome to the loop
/// through <see cref="Player.Post"/>, so <see cref="isDone"/>, <see cref="result"/> and <see cref="error"/>
/// never change in the middle of a frame step.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError }

    static readonly HttpClient SharedClient = new(ConnectGate.NewHandler());

    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly byte[]? _body;
    readonly string? _bodyType;
    bool _sent;

    WebRequest(string url, string method, byte[]? body, string? bodyType)
    {
        this.url = new Uri(url, UriKind.Absolute);
        this.method = method;
        _body = body;
        _bodyType = bodyType;
    }

    /// <summary>A POST of <paramref name="form"/> as multipart/form-data with a fresh random boundary.</summary>
    public static WebRequest Post(string url, List<IMultipartFormSection> form)
    {
        var boundary = MultipartForm.NewBoundary();
        return new WebRequest(url, "POST", MultipartForm.Encode(form, boundary), MultipartForm.ContentType(boundary));
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public Uri url { get; }
    public string method { get; }

    public bool isDone { get; private set; }
    public Result result { get; private set; } = Result.InProgress;

    /// <summary>What went wrong, or null: the connection failure, or "HTTP/1.1 500 Internal Server Error".</summary>
    public string? error { get; private set; }

    /// <summary>The status of the answer; 0 until one arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>The answer's body as text, once done.</summary>
    public string? downloadText { get; private set; }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("Headers cannot change once the request was sent.");
        if (name.Contains('\r') || name.Contains('\n') || value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException("Header names and values cannot hold line breaks.", nameof(value));
        _headers.Add(new(name, value));
    }

    /// <summary>Sends the request; yield the result from a stepped task to resume once it is done.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        _sent = true;
        var player = Player.Current;
        player.Services.RequestStarted();
        var message = new HttpRequestMessage(new HttpMethod(method), url);
        foreach (var (name, value) in _headers)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header '{name}' cannot be set on a request.");
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType!);
        }
        _ = Task.Run(async () =>
        {
            long code = 0;
            string? text = null, failure = null;
            var outcome = Result.Success;
            try
            {
                using var response = await SharedClient.SendAsync(message).ConfigureAwait(false);
                code = (int)response.StatusCode;
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (code >= 400)
                {
                    outcome = Result.ProtocolError;
                    failure = $"HTTP/1.1 {code} {response.ReasonPhrase}";
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                outcome = Result.ConnectionError;
                failure = e is TaskCanceledException ? "Request timeout" : e.Message;
            }
            finally
            {
                message.Dispose();
            }
            player.Post(() =>
            {
                responseCode = code;
                downloadText = text;
                error = failure;
                result = outcome;
                isDone = true;
                player.Services.RequestHandled();
            });
        });
        return new WebRequestAsyncOperation(this);
    }

    public void Dispose() { }
}

/// <summary>Keeps a stepped task waiting until its request is done.</summary>
public sealed class WebRequestAsyncOperation(WebRequest request) : CustomYieldInstruction
{
    public WebRequest webRequest { get; } = request;
    public bool isDone => webRequest.isDone;
    public override bool keepWaiting => !webRequest.isDone;
    // The answer is handed over through Player.Post.
    protected internal override bool endsWithPostedWork => true;
}
