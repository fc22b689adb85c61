using Engine;

/// <summary>
/// The adverts' run-time state in the frame loop's services: their settings as start-up wired them, the facade and
/// the house adverts' overlay. A new frame loop (each test host) starts with none.
/// </summary>
public sealed class AdsState
{
    public static AdsState Current => EngineServices.Current.Get<AdsState>();

    public AdsSettings Settings = new();
    public Func<IAdsSdk>? SdkFactory;
    public TimeSpan ConsentCheckTimeout = TimeSpan.FromSeconds(15);
    public string GraphicsDeviceVersion = "OpenGL 3.3";

    public AdsManager? Manager;
    public HouseAdsView? HouseAdsView;
}
