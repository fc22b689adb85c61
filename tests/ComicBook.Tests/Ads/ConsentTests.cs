/*
 * Drives the consent question at start-up through the ads facade, against a fake SDK and a small
 * HTTP server on loopback. A test sets AdsManager.Settings to the endpoint's address before it
 * calls SplashScreenInit, then runs app frames until the start-up callback fires or the pop-up
 * appears. The answer is then read from the fake SDK's counters, the log and the scene. Settings,
 * the URL opener and the manager are static, so the order of those assignments and calls matters.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Ads;

/// <summary>A consent endpoint on loopback that answers every GET with a fixed status and body.</summary>
public sealed class ConsentEndpoint : IDisposable
{
    readonly HttpListener _listener = new();
    int _requests;

    /// <summary>
    /// The body and status are fixed for the endpoint's lifetime. Serve runs up to its first await
    /// inside this constructor, so a request is already being waited for when Url is handed out.
    /// </summary>
    public ConsentEndpoint(string body, int status = 200)
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/consent/config";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Serve(body, status);
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    async Task Serve(string body, int status)
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Dispose closes the listener while this wait is usually pending. The wait then ends
            // in one of these exceptions, which is the normal way out of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the reply is written, so a client that has its answer finds its
            // request in Requests. The atomic add pairs with the volatile read because this may
            // run on another thread than the test.
            Interlocked.Increment(ref _requests);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Port 0 asks the system for an unused port, which Stop gives back. The constructor needs it
    /// unbound to listen on it, and the no-answer test needs nobody listening there.
    /// </summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => _listener.Close();
}

public sealed class ConsentTests : IDisposable
{
    readonly AppHarness _app = new();
    FakeAdsSdk Sdk => _app.Sdk;

    public void Dispose() => _app.Dispose();

    /// <summary>Runs frames (with real time for the request to come back) until <paramref name="done"/> holds.</summary>
    void RunUntil(Func<bool> done)
    {
        // The condition is tested before a frame is run, so no extra frame passes once it holds.
        TestWait.Until(() =>
        {
            if (done()) return true;
            _app.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(10));
    }

    GDPRPopUp? PopUp => SceneManager.FindObjectOfType<GDPRPopUp>();

    /// <summary>
    /// Only a 200 reply whose field is false skips the question. A bare true is valid JSON without
    /// that field, and it asks just as the 503 and 404 replies do.
    /// </summary>
    [Theory]
    [InlineData("{\"is_request_in_eea_or_unknown\":false}", 200, false)]
    [InlineData("{\"is_request_in_eea_or_unknown\":true}", 200, true)]
    [InlineData("true", 200, true)]
    [InlineData("service unavailable", 503, true)]
    [InlineData("{\"consent\":false}", 404, true)]
    public void The_consent_answer_decides_between_silent_consent_and_the_pop_up(string body, int status, bool asks)
    {
        using var endpoint = new ConsentEndpoint(body, status);
        AdsManager.Settings = new AdsSettings { ConsentEndpoint = endpoint.Url };
        int after = 0;
        AdsManager.Instance.SplashScreenInit(() => after++, 5f, false, 60f, designedForFamilies: false);
        // Stops on either outcome, so a wrong choice shows up in the assertions below instead of
        // using up the time limit.
        RunUntil(() => after > 0 || PopUp is not null);
        _app.RunFrames(2);

        Assert.Equal(1, endpoint.Requests);
        if (!asks)
        {
            Assert.Equal((1, 1), (after, Sdk.InitCount));
            Assert.True(Sdk.ConsentGranted);
            Assert.Null(PopUp);
            return;
        }
        Assert.NotNull(PopUp);
        // While the question stands, neither the caller's callback nor the SDK's start has run;
        // the tap below releases both.
        Assert.Equal((0, 0), (after, Sdk.InitCount));
        var line = Assert.Single(_app.Log.Messages, m => m.StartsWith("CheckConsentNeeded Error: ", StringComparison.Ordinal));
        // The log line quotes the body for a 200 reply and the status otherwise: the last case
        // must show 404, not its JSON.
        Assert.Contains(status == 200 ? body : status.ToString(System.Globalization.CultureInfo.InvariantCulture), line);

        _app.Tap("YesButton");
        _app.RunFrames(2);
        Assert.True(Sdk.ConsentGranted);
        Assert.Equal((1, 1), (after, Sdk.InitCount));
        Assert.Null(PopUp);
    }

    [Fact]
    public void No_answer_from_the_endpoint_counts_as_an_error_and_asks()
    {
        AdsManager.Settings = new AdsSettings { ConsentEndpoint = $"http://127.0.0.1:{ConsentEndpoint.FreePort()}/gone" };
        AdsManager.Instance.SplashScreenInit(() => { }, 5f, false, 60f, false);
        RunUntil(() => PopUp is not null);
        Assert.NotNull(PopUp);
        // The prefix is 26 characters long, so a length above 27 demands at least two characters
        // of actual error text after it.
        Assert.Contains(_app.Log.Messages, m => m.StartsWith("CheckConsentNeeded Error: ", StringComparison.Ordinal) && m.Length > 27);
    }

    [Fact]
    public void Resetting_advert_preferences_destroys_the_adverts_and_asks_again()
    {
        // A stored answer lets the start go ahead without a question: InitCount is 1 before any
        // frame has run.
        Sdk.Consent = true;
        AdsManager.Instance.SplashScreenInit(() => { }, 5f, false, 60f, false);
        Assert.Equal(1, Sdk.InitCount);
        var opened = new List<string>();
        Application.UrlOpener = new RecordingOpener(opened);
        // Set after the start, so the addresses opened below must come from the settings in force
        // later on.
        AdsManager.Settings = new AdsSettings { PrivacyPolicyUrl = "https://maker.example/privacy", PartnersUrl = "https://maker.example/partners" };

        AdsManager.Instance.ResetAdsPreferences();
        _app.RunFrames(2);
        Assert.Equal(1, Sdk.DestroyAllCount);
        var popUp = PopUp!;
        Assert.NotNull(popUp);
        // Portrait window: the explanation is set at 26 units and starts scrolled to the top.
        Assert.All(popUp.textsLayout!.GetComponentsInChildren<Text>(), t => Assert.Equal(GDPRPopUp.PortraitFontSize, t.fontSize));
        Assert.Equal(1f, popUp.GetComponentInChildren<ScrollRect>()!.verticalNormalizedPosition, 3);

        _app.Tap("PrivacyPolicy");
        _app.Tap("Partners");
        Assert.Equal(["https://maker.example/privacy", "https://maker.example/partners"], opened);

        _app.Tap("NoButton");
        _app.RunFrames(2);
        Assert.False(Sdk.ConsentGranted);
        // Refusing still starts the SDK a second time; only ConsentGranted differs from a yes.
        Assert.Equal(2, Sdk.InitCount);
        Assert.Null(PopUp);
        Application.UrlOpener = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_puts_away_only_the_question_asked_again_from_the_settings_keeping_the_earlier_answer(bool askedAgain)
    {
        Sdk.Consent = true;
        if (askedAgain)
        {
            AdsManager.Instance.SplashScreenInit(() => { }, 5f, false, 60f, false);
            AdsManager.Instance.ResetAdsPreferences();
        }
        else
        {
            using var endpoint = new ConsentEndpoint("true", 200);
            AdsManager.Settings = new AdsSettings { ConsentEndpoint = endpoint.Url };
            // Null means no answer has been given, which makes this start ask the endpoint and
            // then the reader.
            Sdk.Consent = null;
            AdsManager.Instance.SplashScreenInit(() => { }, 5f, false, 60f, designedForFamilies: false);
            RunUntil(() => PopUp is not null);
        }
        _app.RunFrames(2);
        // Taken while the pop-up is open, so the checks below measure only what the back key
        // causes.
        int inits = Sdk.InitCount;
        Assert.NotNull(PopUp);

        _app.Host.PressBack();
        _app.RunFrames(2);
        Assert.False(_app.Player.HasQuit);
        if (!askedAgain)
        {
            // The first question waits for an answer: nothing is decided for the reader.
            Assert.NotNull(PopUp);
            Assert.Null(Sdk.Consent);
            Assert.Equal(inits, Sdk.InitCount);
            return;
        }
        Assert.Null(PopUp);
        Assert.True(Sdk.ConsentGranted);
        Assert.Equal(inits + 1, Sdk.InitCount);   // the adverts the question took away come back
    }

    [Fact]
    public void Both_answers_in_one_frame_close_the_pop_up_once()
    {
        int closed = 0;
        // The string is dropped; what counts is that Instance is read before the static
        // ShowGdprPopUp is called.
        AdsManager.Instance.ToString();
        AdsManager.ShowGdprPopUp(() => closed++);
        _app.RunFrames(1);
        var popUp = PopUp!;
        // The handlers are called directly so that both run with no frame in between. The first
        // answer must win: consent stays granted and the callback runs once.
        popUp.OnYesClick();
        popUp.OnNoClick();
        _app.RunFrames(1);
        Assert.Equal(1, closed);
        Assert.True(Sdk.ConsentGranted);
    }

    sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }
}
