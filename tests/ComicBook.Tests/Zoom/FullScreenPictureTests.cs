using ComicBook.Tests.Reader;
using Engine;
using Engine.Testing;
using Engine.UI;
using System.Numerics;

namespace ComicBook.Tests.Zoom;

/// <summary>The full-screen picture on the real reading screen.</summary>
public class FullScreenPictureTests
{
    static GameObject TapArea(ReaderHarness r, int page) =>
        r.Controller.ViewOf(page)!.transform.GetChild(0).Find(Slide.TAP_AREA_NAME)!.gameObject;

    /// <summary>
    /// The four frames keep the two taps apart as separate presses, yet close enough to count as
    /// one gesture. No frame is run after the second tap.
    /// </summary>
    static void DoubleTap(ReaderHarness r, GameObject target)
    {
        r.App.Host.Tap(target);
        r.RunFrames(4);
        r.App.Host.Tap(target);
    }

    [Fact]
    public void A_double_tap_on_an_unlocked_page_opens_its_picture_unzoomed_and_hides_the_banner()
    {
        using var r = new ReaderHarness(pages: 20);
        r.Open();
        r.Strip.GoToScreen(3);
        r.RunUntilSettled();
        // Cleared so that the HideBanner found below can only come from opening the picture, not
        // from the reader starting up.
        r.App.Sdk.Calls.Clear();

        DoubleTap(r, TapArea(r, 3));
        var root = r.Controller.zoomedPicture!;
        Assert.True(root.activeSelf);
        var picture = ComicSceneController.PictureObject(root)!;
        Assert.Same(r.Controller.spritesManager!.sprites[3], picture.GetComponent<Image>()!.sprite);
        Assert.Contains("HideBanner", r.App.Sdk.Calls);
        Assert.True(root.GetComponent<Image>()!.raycastTarget);
        Assert.Contains("ComicSceneController null False", r.App.Log.Messages);

        // Zoom on the picture, close by the back key (unzoom, then close), reopen on another page: unzoomed.
        DoubleTap(r, picture);
        Assert.True(r.Controller.zoomedPictureDragUI!.isDraggable);
        r.App.Host.PressBack();
        Assert.True(root.activeSelf);
        Assert.False(r.Controller.zoomedPictureDragUI.isDraggable);
        DoubleTap(r, picture);
        // Hidden straight after a double tap on the picture, without the back key's unzoom step,
        // so the scale of one on page 4 has to come from closing or reopening itself.
        root.SetActive(false);
        r.Strip.GoToScreen(4);
        r.RunUntilSettled();
        DoubleTap(r, TapArea(r, 4));
        Assert.True(root.activeSelf);
        Assert.False(r.Controller.zoomedPictureDragUI.isDraggable);
        Assert.Equal(System.Numerics.Vector3.One, picture.transform.localScale);
        Assert.Same(r.Controller.spritesManager.sprites[4], picture.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_tap_beside_the_picture_closes_it_and_shows_the_banner_a_tap_on_the_picture_does_not()
    {
        using var r = new ReaderHarness(pages: 5, width: 720, height: 800);
        r.Open();
        DoubleTap(r, TapArea(r, 0));
        var root = r.Controller.zoomedPicture!;
        var picture = ComicSceneController.PictureObject(root)!;
        var backdrop = root.GetComponent<Image>()!;
        var dark = backdrop.color;
        r.RunFrames(1);
        // The picture keeps the page's shape, so on this wide screen there is backdrop on both sides of it.
        var sprite = picture.GetComponent<Image>()!.sprite!;
        // The picture fills the height of 800 and its width follows from the sprite's ratio. A
        // centred picture narrower than 700 leaves the point at x = 10 on the backdrop of this 720
        // wide screen.
        var size = picture.rectTransform.rect.size;
        Assert.Equal(sprite.rect.width / sprite.rect.height, size.X / size.Y, 3);
        Assert.Equal(800f, size.Y, 1);
        var beside = new Vector2(10, Screen.height / 2f);

        // Half a second before and after keeps this single tap from pairing with a neighbouring
        // one into a double tap, which would zoom instead.
        r.RunSeconds(0.5f);
        r.App.Host.Tap(picture);
        r.RunSeconds(0.5f);
        Assert.True(root.activeSelf);
        Assert.False(r.Controller.zoomedPictureDragUI!.isDraggable);

        r.App.Sdk.Calls.Clear();
        r.App.Host.Tap(beside);
        Assert.False(root.activeSelf);
        Assert.Contains(r.App.Sdk.Calls, c => c.StartsWith("ShowBanner", StringComparison.Ordinal));

        // Opened again, the backdrop is dark and takes taps again, and a tap beside still closes it.
        r.RunSeconds(0.5f);
        DoubleTap(r, TapArea(r, 0));
        Assert.True(root.activeSelf);
        Assert.Equal(dark, backdrop.color);
        Assert.True(backdrop.raycastTarget);
        r.App.Host.Tap(beside);
        Assert.False(root.activeSelf);
    }

    [Fact]
    public void A_double_tap_on_the_locked_page_does_not_open_it()
    {
        using var r = new ReaderHarness(pages: 20);
        r.Open();
        r.Strip.GoToScreen(14);
        r.RunUntilSettled();
        // Makes sure the strip really arrived, since a tap aimed at a page that is not showing
        // could also leave the picture closed.
        Assert.Equal(14, r.Strip.CurrentPage);
        DoubleTap(r, TapArea(r, 14));
        Assert.False(r.Controller.zoomedPicture!.activeSelf);
        // The tap went to the unlock flow, whose dialog now lies over the page.
        Assert.Contains("ComicSceneController null False", r.App.Log.Messages);
        Assert.True(r.Controller.lockedImageDialog!.activeInHierarchy);

        // Even two releases on the page itself inside one window leave the picture closed.
        var handler = TapArea(r, 14).GetComponent<SlideClickPositionHandler>()!;
        var data = new PointerEventData(r.App.Host.EventSystem);
        handler.OnPointerUp(data);
        handler.OnPointerUp(data);
        Assert.True(handler.WasClicked);
        Assert.False(r.Controller.zoomedPicture.activeSelf);
    }

    [Fact]
    public void Each_back_key_press_takes_one_step_unzoom_close_then_quit()
    {
        using var r = new ReaderHarness(pages: 5);
        r.Open();
        DoubleTap(r, TapArea(r, 0));
        var picture = ComicSceneController.PictureObject(r.Controller.zoomedPicture)!;
        DoubleTap(r, picture);
        Assert.True(r.Controller.zoomedPictureDragUI!.isDraggable);

        r.App.Host.PressBack();
        Assert.True(r.Controller.zoomedPicture!.activeSelf);
        Assert.False(r.Controller.zoomedPictureDragUI.isDraggable);
        r.App.Host.PressBack();
        Assert.False(r.Controller.zoomedPicture.activeSelf);
        Assert.DoesNotContain("App quit", r.App.Log.Messages);
        r.App.Host.PressBack();
        Assert.DoesNotContain("App quit", r.App.Log.Messages);
        r.App.Host.PressBack();
        Assert.Contains("App quit", r.App.Log.Messages);
    }

    [Fact]
    public void A_press_the_zoomed_picture_takes_only_unzooms_and_reaches_nothing_else_in_its_frame()
    {
        using var r = new ReaderHarness(pages: 5);
        r.Open();
        DoubleTap(r, TapArea(r, 0));
        r.Controller.zoomedPictureDragUI!.setZoomedScale();
        var probe = new GameObject("BackKeyProbe").AddComponent<BackKeyProbe>();
        r.App.Host.PressBack();
        Assert.True(r.Controller.zoomedPicture!.activeSelf);
        Assert.False(r.Controller.zoomedPictureDragUI.isDraggable);
        Assert.Equal(0, probe.Seen);
        Assert.Null(GameObject.Find("QuitNotice"));
        Assert.DoesNotContain("App quit", r.App.Log.Messages);
    }

    /// <summary>What a component's update sees of the back key after the key owners had their turn.</summary>
    sealed class BackKeyProbe : Component
    {
        public int Seen;
        protected override void Update()
        {
            if (Engine.Input.backKeyDown) Seen++;
        }
    }
}
