using System.Collections;
using System.Net;
using Engine;
using Engine.Net;

/// <summary>
/// When the comics server is out (it answers that it is unavailable, or does not answer at all), what the reader sees
/// stays as it is and the request goes again later, each time after a longer wait, so a server coming back from an
/// outage is not met by every reader at once.
/// </summary>
public static class ServerRetry
{
    /// <summary>The wait before the first retry; the server asks for 5 s, a proxy or a lost connection for nothing.</summary>
    public const float FIRST_DELAY_SECONDS = 2;
    public const float MAX_DELAY_SECONDS = 60;
    /// <summary>Retries of one request: about ten minutes of outage in all.</summary>
    public const int MAX_ATTEMPTS = 14;

    /// <summary>Whether the failure says the server is out for now, rather than that it refuses this request.</summary>
    public static bool IsOutage(WebRequestException failure) => failure.Status is null
        or HttpStatusCode.TooManyRequests or HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;

    /// <summary>Seconds to wait before retry number <paramref name="attempt"/> (1 for the first).</summary>
    public static float DelayBefore(int attempt) => Math.Min(MAX_DELAY_SECONDS, FIRST_DELAY_SECONDS * MathF.Pow(2, Math.Clamp(attempt - 1, 0, 10)));

    /// <summary>
    /// Runs <paramref name="retry"/> on the frame loop after the wait for <paramref name="attempt"/>, as a stepped task of
    /// <paramref name="owner"/> (so it ends with it), or of the app-wide manager; false when the retries are spent.
    /// Callable from any thread.
    /// </summary>
    public static bool Schedule(int attempt, Action retry, Component? owner = null)
    {
        if (attempt > MAX_ATTEMPTS) return false;
        var delay = DelayBefore(attempt);
        MainThread.Post(() =>
        {
            // An owner gone or hidden meanwhile (the comments closed) needs no retry: opening them again fetches anew.
            var runner = owner ?? MainManager.Instance;
            if (runner.isActiveAndEnabled) runner.StartCoroutine(After(delay, retry));
        });
        return true;
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
