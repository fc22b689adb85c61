using System.Numerics;
using ComicBook.Tests.Reader;
using Engine;

namespace ComicBook.Tests.Zoom;

/// <summary>Ctrl+wheel on the reading screen: within bounds, and Ctrl+0 puts it back.</summary>
public class ReaderZoomTests : IDisposable
{
    readonly ReaderHarness _r = new(pages: 10, width: 450, height: 800);

    public void Dispose()
    {
        _r.Dispose();
        GC.SuppressFinalize(this);
    }

    Camera ReaderCamera() => GameObject.Find(FullScreenPictureLayout.CAMERA_NAME)!.GetComponent<Camera>()!;

    /// <summary>
    /// Control goes up after the last notch, so each call is a complete gesture, and the 30 frames
    /// let the camera come to rest. The pointer is away from the centre (225, 400), so zooming
    /// towards it has to move the camera.
    /// </summary>
    void Notches(int count, float each)
    {
        var host = _r.App.Host;
        host.Input.SetPointerPosition(new Vector2(100, 600));
        host.Input.KeyDown(KeyCode.LeftControl);
        for (int i = 0; i < count; i++) host.Scroll(each);
        host.Input.KeyUp(KeyCode.LeftControl);
        host.RunFrames(30);
    }

    [Fact]
    public void Ctrl_wheel_zooms_between_the_whole_screen_and_four_times_and_ctrl_0_resets_it()
    {
        _r.Open();
        var cam = ReaderCamera();
        _r.App.Host.RunFrame();
        float start = cam.orthographicSize;
        var startPos = cam.transform.position;

        Notches(80, 1);   // far past the closest zoom
        Assert.Equal(start / FullScreenPictureLayout.READER_MAX_ZOOM, cam.orthographicSize, 4);
        Assert.NotEqual(startPos, cam.transform.position);   // it zoomed towards the pointer

        for (int gesture = 0; gesture < 5; gesture++) Notches(40, -1);   // far past the whole screen
        Assert.Equal(start, cam.orthographicSize, 4);
        Assert.Equal(startPos.X, cam.transform.position.X, 3);
        Assert.Equal(startPos.Y, cam.transform.position.Y, 3);

        Notches(6, 1);
        Assert.True(cam.orthographicSize < start);
        _r.App.Host.PressKeyWithControl(KeyCode.Alpha0);
        Assert.Equal(start, cam.orthographicSize);
        Assert.Equal(startPos, cam.transform.position);
    }
}
