using Engine;

/// <summary>Runs <see cref="onArrived"/> whenever the pages' like counts arrive from the server, while its object is active.</summary>
public sealed class LikeCountsListener : Component
{
    public Action? onArrived;

    SocialState? _social;

    protected override void OnEnable()
    {
        _social = SocialState.Current;
        _social.LikeCountsArrived += Arrived;
    }

    protected override void OnDisable()
    {
        if (_social is not null) _social.LikeCountsArrived -= Arrived;
    }

    void Arrived() => onArrived?.Invoke();
}
