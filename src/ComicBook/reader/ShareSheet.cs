using Engine;

/// <summary>The share sheet the app uses: the desktop one unless a test puts its own in.</summary>
public static class ShareSheet
{
    public static IShareSheet Current { get => AppServices.Current.ShareSheet; set => AppServices.Current.ShareSheet = value; }
}
