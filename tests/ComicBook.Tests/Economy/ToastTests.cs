/*
 * Checks that a Toast shows its text as soon as it is activated and destroys its object after 5
 * seconds, unless closeWhenShown is false.
 */
using Engine;
using Engine.UI;

namespace ComicBook.Tests.Economy;

public sealed class ToastTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(true, 4.9f, true)]
    [InlineData(true, 5.1f, false)]
    [InlineData(false, 30f, true)]
    public void Shows_its_notice_and_closes_itself_after_5_seconds_unless_told_not_to(bool closeWhenShown, float seconds, bool stillThere)
    {
        var canvas = _app.Host.CreateCanvas();
        var go = Engine.Testing.TestHost.CreateUI("Toast", canvas.transform).gameObject;
        // The object stays inactive until its label, text and closing rule are set, because the
        // toast fills in its label on activation, before any frame has run.
        go.SetActive(false);
        var label = Engine.Testing.TestHost.CreateUI("Text", go.transform).gameObject.AddComponent<Text>();
        var toast = go.AddComponent<Toast>();
        (toast.text, toast.textToDisplay, toast.closeWhenShown) = (label, "Saved", closeWhenShown);
        go.SetActive(true);
        Assert.Equal("Saved", label.text);
        _app.RunSeconds(seconds);
        Assert.Equal(stillThere, GameObject.IsAlive(go));
    }
}
