using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Input;

public class KeyOwnersTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    sealed class Owner(string name, List<string> heard, bool takesBack = true, bool holds = true, bool hearsKeys = false) : IKeyOwner
    {
        public void OnBackKey() => heard.Add(name);
        public void OnKeys()
        {
            if (hearsKeys) heard.Add(name + " keys");
        }
        public bool TakesBackKey => takesBack;
        public bool HoldsKeys => holds;
        public override string ToString() => name;
    }

    /// <summary>What a component's update sees of the back key after the owners had their turn.</summary>
    sealed class BackKeyProbe : Component
    {
        public int seen;
        protected internal override void Update()
        {
            if (Engine.Input.backKeyDown) seen++;
        }
    }

    /// <summary>
    /// Clearing first limits the result to this one press. An empty string means no owner heard it,
    /// and two listeners would give "a,b", so equality with a single name also proves that the
    /// others were passed over.
    /// </summary>
    string Back(List<string> heard)
    {
        heard.Clear();
        _host.PressBack();
        _host.RunFrame();
        return string.Join(",", heard);
    }

    [Fact]
    public void The_back_key_goes_to_the_topmost_owner_alone_higher_layers_first_then_the_last_opened()
    {
        var heard = new List<string>();
        // Added before the first press, so its count covers the whole sequence.
        var probe = new GameObject("Probe").AddComponent<BackKeyProbe>();
        var screen = new Owner("screen", heard);
        var advert = new Owner("advert", heard);
        var popup = new Owner("popup", heard);
        var dialog = new Owner("dialog", heard);

        KeyOwners.Open(screen);
        KeyOwners.Open(advert, layer: 1000);
        KeyOwners.Open(popup); // opened later, but below the advert's layer
        Assert.Same(advert, KeyOwners.Topmost);
        Assert.Equal("advert", Back(heard));

        KeyOwners.Close(advert);
        Assert.Equal("popup", Back(heard));
        KeyOwners.Open(dialog);
        KeyOwners.Open(popup); // opened again: back on top of its layer
        Assert.Equal("popup", Back(heard));
        KeyOwners.Close(popup);
        Assert.Equal("dialog", Back(heard));
        KeyOwners.Close(dialog);
        // Reopening popup moved its entry instead of adding a second one: a leftover below dialog
        // would now be on top in place of screen.
        Assert.True(KeyOwners.IsTopmost(screen));
        Assert.Equal("screen", Back(heard));
        Assert.Equal(0, probe.seen); // every press was used up by its owner

        KeyOwners.Close(screen);
        Assert.Null(KeyOwners.Topmost);
        Assert.Equal("", Back(heard));
        Assert.Equal(1, probe.seen); // with no owner the press is left for whoever reads it
    }

    [Fact]
    public void A_key_owner_object_owns_the_keys_while_active_at_its_canvas_layer()
    {
        var heard = new List<string>();
        var screen = new Owner("screen", heard);
        KeyOwners.Open(screen);
        var sheet = _host.CreateCanvas("Sheet", sortingOrder: 50);
        var sheetOwner = sheet.gameObject.AddComponent<KeyOwner>();
        sheetOwner.onBackKey = () => heard.Add("sheet");
        var panel = _host.CreateCanvas("Panel");
        var panelOwner = panel.gameObject.AddComponent<KeyOwner>();
        panelOwner.onBackKey = () => heard.Add("panel");

        Assert.Same(sheetOwner, KeyOwners.Topmost); // layer 50 stays over the panel opened after it
        Assert.Equal("sheet", Back(heard));
        sheet.gameObject.SetActive(false);
        Assert.Equal("panel", Back(heard));
        GameObject.Destroy(panel.gameObject);
        // A frame passes between the destroy and the press, so the test does not ask for the owner
        // to be gone within the same frame.
        _host.RunFrame();
        Assert.Equal("screen", Back(heard));
        sheet.gameObject.SetActive(true);
        Assert.Equal("sheet", Back(heard));
    }

    [Fact]
    public void Owners_on_one_canvas_go_by_what_is_drawn_on_top_and_one_can_pass_the_keys_to_the_owner_below()
    {
        var heard = new List<string>();
        // One frame with the back key down: who took it, then who was handed the frame's keys.
        string Press()
        {
            heard.Clear();
            _host.PressBack();
            return string.Join(",", heard);
        }
        var screen = new Owner("screen", heard, hearsKeys: true);
        KeyOwners.OpenScreen(screen);
        var canvas = _host.CreateCanvas("Screen");
        var panel = new GameObject("Panel").transform;
        panel.SetParent(canvas.transform);
        var picture = new GameObject("Picture").transform;
        picture.SetParent(canvas.transform);
        var beside = new Owner("beside", heard, holds: false, hearsKeys: true);
        var over = new Owner("over", heard, hearsKeys: true);
        // Opened in the other order from how they are drawn: the one drawn on top still comes first.
        KeyOwners.Open(over, picture);
        KeyOwners.Open(beside, panel);
        var window = new Owner("window", heard, takesBack: false, holds: false, hearsKeys: true);
        KeyOwners.Open(window, KeyOwners.WindowLayer);

        Assert.Equal("over,over keys", Press());
        KeyOwners.Close(over);
        // The panel beside the page takes the back key but lets the other keys through to the screen.
        Assert.Equal("beside,screen keys", Press());
        KeyOwners.Close(beside);
        // Under every overlay, over the screen; a press it does not take goes on down.
        Assert.Equal("screen,screen keys", Press());
        heard.Clear();
        _host.RunFrame();
        Assert.Equal("screen keys", string.Join(",", heard));
    }

    [Fact]
    public void A_new_frame_loop_starts_with_no_owners()
    {
        KeyOwners.Open(new Owner("left over", new List<string>()));
        // Built while _host is still alive and an owner is still open, so the empty result comes
        // from starting the new host, not from closing anything.
        using var next = new TestHost();
        Assert.Null(KeyOwners.Topmost);
    }
}
