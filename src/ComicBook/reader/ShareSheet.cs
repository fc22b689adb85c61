using Engine;

/// <summary>The share sheet the app uses: the desktop one unless a test puts its own in.</summary>
public static class ShareSheet
{
    public static IShareSheet Current { get => ReaderState.Current.ShareSheet; set => ReaderState.Current.ShareSheet = value; }
}
