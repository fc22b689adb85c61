namespace Engine.UI;

/// <summary>
/// Makes its object a key owner while it is active: on top of the keys' stack from the moment it shows until it
/// hides, at the layer of the canvas it lies on (its sorting order). The back key runs <see cref="onBackKey"/>.
/// </summary>
public sealed class KeyOwner : Component, IKeyOwner
{
    public Action? onBackKey;

    protected internal override void OnEnable() => KeyOwners.Open(this, Canvas.FindRootCanvas(transform)?.sortingOrder ?? 0);

    protected internal override void OnDisable() => KeyOwners.Close(this);

    public void OnBackKey() => onBackKey?.Invoke();
}
