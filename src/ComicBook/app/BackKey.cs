using Engine;

/// <summary>The back key as the app's screens see it.</summary>
public static class BackKey
{
    /// <summary>
    /// The back key went down this frame and no full-screen advert holds it. Screens read this rather than the
    /// raw key, so the key that closes an advert does not also leave the screen below it.
    /// </summary>
    public static bool Down => Input.backKeyDown && !HouseAdsSdk.HoldsBackKey;
}
