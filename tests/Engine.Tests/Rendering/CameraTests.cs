/*
 * Checks how a canvas's camera maps UI screen rectangles and points to what is seen, and that
 * raycasts follow the same mapping. Scene builds the layout and runs one frame, so that the box
 * has its rectangle before a test measures it. A test then sets a camera on the canvas and
 * compares the results with the view without one or with positions worked out in pixels.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    static (TestHost host, Canvas canvas, Image image) Scene()
    {
        // At 400 x 800 one canvas unit is one pixel, so the box spans x 250 to 350 and y 350 to
        // 450.
        var host = new TestHost(400, 800);
        var canvas = host.CreateCanvas();
        var rt = TestHost.CreateUI("Box", canvas.transform);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = new Vector2(100, 0);
        var image = rt.gameObject.AddComponent<Image>();
        host.RunFrame();
        return (host, canvas, image);
    }

    [Fact]
    public void The_default_camera_shows_the_canvas_as_without_one()
    {
        var (host, canvas, image) = Scene();
        using var _ = host;
        var before = UIRenderer.DeviceRect(image.rectTransform);
        canvas.worldCamera = new GameObject("Cam").AddComponent<Camera>();
        Assert.True(canvas.worldCamera.isIdentity);
        Assert.Equal(4f, Camera.DefaultOrthographicSize);
        host.RunFrame();
        Assert.Equal(before, canvas.worldCamera.ViewToScreenRect(RectTransformUtility.GetScreenRect(image.rectTransform)) is var r
            ? RectTransformUtility.ScreenToDeviceRect(r) : default);
        Assert.Same(image.gameObject, UIRaycaster.Raycast(TestHost.ScreenPointOf(image.gameObject)));
    }

    [Fact]
    public void Half_the_size_doubles_what_is_drawn_and_hit_testing_follows()
    {
        var (host, canvas, image) = Scene();
        using var _ = host;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 2;
        canvas.worldCamera = cam;
        // The box is 100 units (100 px on an 800-px screen) wide, centred 100 px right of the centre (300, 400).
        var screen = cam.ViewToScreenRect(RectTransformUtility.GetScreenRect(image.rectTransform));
        // Size 2 against the default 4 magnifies twice about the screen's centre (200, 400): the
        // box's centre goes from x 300 to 200 + 100 * 2 = 400, its width from 100 to 200.
        Assert.Equal(new Rect(300, 300, 200, 200), screen);
        Assert.Same(image.gameObject, UIRaycaster.Raycast(new Vector2(480, 400))); // inside only when magnified
        Assert.Null(UIRaycaster.Raycast(new Vector2(260, 400)));                  // inside only at 1:1

        // Moving the camera one world unit (100 px at 1:1) right brings the box's centre to the screen's centre.
        cam.transform.position = new Vector3(1, 0, -10);
        // At size 2 a world unit covers 200 px, so the move shifts the picture 200 px left, from
        // 400 to 200.
        Assert.Equal(new Vector2(200, 400), cam.ViewToScreenPoint(new Vector2(300, 400)));
        Assert.Equal(new Vector2(300, 400), cam.ScreenToViewPoint(new Vector2(200, 400)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera()
    {
        using var host = new TestHost();
        Assert.Null(Camera.main);
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        Assert.Same(a, Camera.main);
        // Deactivating the object and disabling the component are tried in turn, as either must
        // rule a camera out.
        a.gameObject.SetActive(false);
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Null(Camera.main);
    }
}
