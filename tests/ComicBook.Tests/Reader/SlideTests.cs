/*
 * Drives the reading screen through a headless harness to check how page views shrink, fade,
 * unlock and react to the tuning panel. Each test opens a 30-page reader, lets the strip settle,
 * makes one change, then steps frames and reads the views back. State advances only through the
 * harness's frame calls, so a value must be read after enough frames have run. The last viewed
 * page is a stored preference and has to be set before the reader opens.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Reader;

/// <summary>The page views' reveal animation, the unlock swap and the tuning panel.</summary>
public sealed class SlideTests : IDisposable
{
    readonly ReaderHarness _r = new(pages: 30, width: 720, height: 800);

    public void Dispose() => _r.Dispose();

    Slide Page(int i) => _r.Controller.ViewOf(i)!;
    static float Scale(Slide s) => s.ChildRect!.localScale.X;

    [Fact]
    public void At_rest_the_centred_page_is_full_and_its_neighbours_shrink_and_fade()
    {
        // Page 3 is stored before opening so that the centred page has a neighbour on both sides.
        PlayerPrefsHelper.SetLastViewedSlide(3);
        _r.Open(frames: 1);
        _r.RunUntilSettled();
        // From rest: the opacity steps 0.02 per frame, so 26 frames take a page from 1.0 to its floor.
        foreach (var i in new[] { 2, 4 }) Page(i).tempStartTime = 1.0f;
        _r.RunFrames(26);
        // tempStartTime carries the page's opacity, whatever its name suggests: image alpha
        // settles on the same 0.48 below.
        Assert.Equal(0.48f, Page(2).tempStartTime, 3);
        Assert.Equal(0.48f, Page(4).tempStartTime, 3);
        _r.RunFrames(120);
        Assert.Equal(1.0f, Scale(Page(3)), 3);
        Assert.Equal(1.0f, Page(3).image!.color.a, 3);
        foreach (var i in new[] { 2, 4 })
        {
            Assert.Equal(0.5f, Scale(Page(i)), 3);
            Assert.Equal(0.48f, Page(i).image!.color.a, 3);
        }
    }

    [Fact]
    public void A_page_fades_back_in_to_exactly_full_opacity_when_it_reaches_the_centre()
    {
        _r.Open();
        _r.RunFrames(60);
        Assert.Equal(0.48f, Page(1).tempStartTime, 3);
        _r.Strip.NextScreen();
        _r.RunFrames(120);
        // No tolerance here: repeated steps of 0.02 up from 0.48 pick up float error, so the fade
        // has to finish on 1 itself rather than near it.
        Assert.Equal(1.0f, Page(1).image!.color.a);
        Assert.Equal(1.0f, Scale(Page(1)), 3);
    }

    [Fact]
    public void After_a_turn_the_reveal_ends_on_its_sizes_and_the_loop_comes_to_rest()
    {
        _r.Open();
        _r.RunUntilSettled();
        _r.RunPaced(5);
        _r.Strip.NextScreen();
        // Paced as the window paces it: frames only while something moves or asks for one.
        int frames = _r.RunPaced(5);
        Assert.InRange(frames, 1, 120);
        Assert.Equal(1f, Scale(Page(1)));
        Assert.Equal(0.5f, Scale(Page(0)));
        Assert.Equal(0.5f, Scale(Page(2)));
        // A second paced run must draw nothing, which fails if a view keeps asking for frames
        // after its reveal has ended.
        Assert.Equal(0, _r.RunPaced(60));
    }

    [Fact]
    public void Switching_the_animation_off_resets_every_page_at_once()
    {
        PlayerPrefsHelper.SetLastViewedSlide(13);
        _r.Open();
        _r.RunUntilSettled();
        _r.RunFrames(60);
        // Shows that page 14 really was shrunk first; without this the reset checks below could
        // pass on pages that never moved.
        Assert.True(Scale(Page(14)) < 0.6f);
        _r.Screen!.LoadGraphics.isSlideAnimated = false;
        // One frame is all the reset gets, so easing back to full size would fail.
        _r.RunFrames(1);
        Assert.Equal(Vector3.One, Page(12).ChildRect!.localScale);
        Assert.Equal(1f, Page(12).image!.color.a);
        Assert.Equal(Vector3.One, Page(14).ChildRect!.localScale);
        Assert.Equal(Color.white, Page(14).image!.color);
    }

    [Fact]
    public void Unlocking_the_last_page_swaps_in_its_picture_by_position_and_hides_the_overlay()
    {
        _r.Open();
        _r.Strip.GoToScreen(13);
        _r.RunUntilSettled();
        var locked = Page(14);
        Assert.Equal(1f, locked.LockOverlay!.color.a);
        Assert.Equal(0f, Page(13).LockOverlay!.color.a);
        Assert.Same(_r.Screen!.Sprites.defaultSprite, locked.image!.sprite);
        // Only the model's flag changes; the view has to notice it by itself on the next frame.
        locked.model.isUnlocked = true;
        _r.RunFrames(1);
        Assert.Equal(0f, locked.LockOverlay.color.a);
        Assert.Same(_r.Screen!.Sprites.sprites[14], locked.image!.sprite);
        Assert.Equal("p14", locked.image.sprite!.name);
    }

    [Fact]
    public void The_tuning_panel_binds_toggles_and_sliders_and_truncates_the_thresholds()
    {
        _r.Open();
        var panel = _r.Screen!.SettingsPanel.transform;
        var fastSwipe = panel.Find("SettingsArea/Settings/Viewport/Content/FastSwipeToggle")!.gameObject.GetComponent<Toggle>()!;
        var animate = panel.Find("SettingsArea/Settings/Viewport/Content/AnimatePagesToggle")!.gameObject.GetComponent<Toggle>()!;
        var threshold = panel.Find("SettingsArea/Settings/Viewport/Content/FastSwipeThresholdSlider/Track")!.gameObject.GetComponent<Slider>()!;
        var label = panel.Find("SettingsArea/Settings/Viewport/Content/FastSwipeThresholdSlider/Label")!.gameObject.GetComponent<Text>()!;
        _r.Screen.PopupContainer.SetActive(true);
        _r.RunFrames(2);

        Assert.True(fastSwipe.isOn);
        Assert.Equal(40, threshold.value);
        Assert.Equal("Quick swipe distance: 40", label.text);
        // 39.9 tells truncation from rounding: the strip's whole-number threshold becomes 39, not
        // 40, while the label keeps the slider's own 39.9.
        threshold.value = 39.9f;
        Assert.Equal(39, _r.Strip.FastSwipeThreshold);
        Assert.Equal("Quick swipe distance: 39.9", label.text);
        fastSwipe.isOn = false;
        Assert.False(_r.Strip.UseFastSwipe);
        animate.isOn = false;
        Assert.False(_r.Screen.LoadGraphics.isSlideAnimated);
    }
}
