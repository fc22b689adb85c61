namespace Korvane.IOS;

/// <summary>Notched-phone query; no device of this build has a notch.</summary>
public static class IOSDevice
{
    public static bool IsIPhoneX => false;
}
