using Engine;

/// <summary>The likes' and comments' run-time state in the frame loop's services: where the server answers, and the clock comment threads are held by.</summary>
public sealed class SocialState
{
    public static SocialState Current => EngineServices.Current.Get<SocialState>();

    public string ServerBaseAddress = "", ServerApiToken = "";

    /// <summary>The clock the comment threads' hold time is measured on; the frame loop's real time unless set.</summary>
    public Func<double>? CommentsClock;

    /// <summary>Told on the frame loop when the pages' like counts arrived from the server: a screen showing a count shows it again.</summary>
    public event Action? LikeCountsArrived;

    public void TellLikeCountsArrived() => LikeCountsArrived?.Invoke();
}
