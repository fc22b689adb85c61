/*
 * Checks the rules behind the desktop window: parsing the scale option, the first window size,
 * storing the window's place, and the canvas height for a density. The first two are plain calls,
 * while the other two need a TestHost, since preferences and the canvas live in the engine state
 * it sets up.
 */
using Engine;
using Engine.Desktop;
using Engine.Testing;
using Engine.UI;

namespace ComicBook.Tests.Layout;

/// <summary>The window's size, place and scale: what the command line takes, the first size, what is remembered.</summary>
public sealed class WindowSettingsTests
{
    [Theory]
    [InlineData("2", 2f, null)]
    [InlineData("1.25", 1.25f, null)]
    [InlineData("0.4", null, "option --scale needs a number from 0.5 to 4, not '0.4'")]
    [InlineData("5", null, "option --scale needs a number from 0.5 to 4, not '5'")]
    [InlineData("two", null, "option --scale needs a number from 0.5 to 4, not 'two'")]
    [InlineData("NaN", null, "option --scale needs a number from 0.5 to 4, not 'NaN'")]
    public void The_scale_option(string value, float? scale, string? error)
    {
        var options = CommandLine.Parse(["--scale", value], out var why);
        // A rejected value yields null options, hence a null scale; NaN is listed because it slips
        // through plain less-than and greater-than checks.
        Assert.Equal(scale, options?.Scale);
        if (error is not null) Assert.Equal(error, why);
    }

    /// <summary>
    /// The height is 85 percent of the monitor's and the width 9/16 of that, rounded to nearest:
    /// 1080 gives 918 and 516.4, so 516, while 2160 gives 1836 and 1032.75, so 1033.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(3840, 2160, 1033, 1836)]
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(800, 600, 287, 510)]
    public void The_first_window_is_portrait_at_85_percent_of_its_monitors_height(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), DesktopHost.DefaultSize(mw, mh));

    [Fact]
    public void The_window_place_is_kept_and_a_damaged_one_is_not_used()
    {
        using var host = new TestHost();
        Assert.Null(WindowPlaces.Load());
        WindowPlaces.Save(new WindowPlace(100, 50, 600, 900, true));
        Assert.Equal(new WindowPlace(100, 50, 600, 900, true), WindowPlaces.Load());
        // One unusable value is enough to discard the whole stored place.
        PlayerPrefs.SetInt(WindowPlaces.WIDTH_KEY, 0);
        Assert.Null(WindowPlaces.Load());
        Assert.True(new AppSettings().WindowFromScreen);
        Assert.Null(new AppSettings().Validate());
    }

    // The canvas is 800 units high until a density is known; then one unit per scaled pixel above that.
    [Theory]
    [InlineData(0f, 1080, 800f)]
    [InlineData(1f, 1080, 1080f)]
    [InlineData(1f, 640, 800f)]
    [InlineData(2f, 1600, 800f)]
    [InlineData(2f, 2160, 1080f)]
    public void The_canvas_height_follows_the_density(float scale, int height, float units)
    {
        using var host = new TestHost(height * 9 / 16, height);
        Screen.SetUiScale(scale);
        var canvas = host.CreateCanvas();
        host.RunFrame();
        Assert.Equal(units, canvas.rectTransform.rect.height, 1);
        // At scale 1 a 640-pixel window has 800 / 640 = 1.25 units per pixel; at scale 2 a
        // 2160-pixel one has 0.5.
        Assert.Equal(units / height, Canvas.UnitsPerPixel, 4);
    }
}
