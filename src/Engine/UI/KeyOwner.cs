namespace Engine.UI;

/// <summary>
/// Makes its object a key owner while it is active: on the keys' stack from the moment it shows until it hides, at
/// the layer of the canvas it lies on and over what is drawn under it there. The back key runs
/// <see cref="onBackKey"/>; with <see cref="holdsKeys"/> off the page keys go on to the owner below.
/// </summary>
public sealed class KeyOwner : Component, IKeyOwner
{
    public Action? onBackKey;

    /// <summary>Whether the keys other than the back key stop here (a panel beside the page lets them through).</summary>
    public bool holdsKeys = true;

    protected internal override void OnEnable() => KeyOwners.Open(this, transform);

    protected internal override void OnDisable() => KeyOwners.Close(this);

    public void OnBackKey() => onBackKey?.Invoke();

    bool IKeyOwner.HoldsKeys => holdsKeys;
}
