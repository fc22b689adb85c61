/*
 * Builds the consent pop-up's object tree in code and hands back its active root. Build is the
 * only entry point: it puts the GDPRPopUp component on the root first, because the link and answer
 * buttons take that component's methods as their click handlers. No state is kept here, so each
 * call makes a separate pop-up, and what a click does is decided in GDPRPopUp.
 */
using Engine;
using Engine.UI;

/// <summary>The consent pop-up's template: a dimmed overlay, a card with the question, a scrolling explanation and its buttons.</summary>
public static class GDPRPopUpLayout
{
    /// <summary>
    /// Below HouseAdsView.SortingOrder (1000), so a house advert is drawn over this pop-up.
    /// </summary>
    public const int SortingOrder = 900;

    public static GameObject Build()
    {
        var root = Ui.Root("GDPRPopUp", SortingOrder);
        var popUp = root.gameObject.AddComponent<GDPRPopUp>();
        Ui.Panel(root, "Backdrop", Palette.Dim);

        var card = Ui.Panel(root, "Card", Ui.Rgba("#FFF6DCFF")).Fill(24, 70, 24, 70);
        Ui.Text(card, "Title", "Can we show you adverts that fit you?", 30, TextAnchor.MiddleCenter, Ui.Rgba("#2B2B2BFF"), bold: true)
            .TopStrip(90).Pos(0, -10);

        // The insets clear the neighbours: the title takes 10 + 90 = 100 units at the top, and the
        // links strip ends at 152 + 110 = 262, just under the 270 kept free at the bottom.
        var scrollArea = Ui.Panel(card, "ScrollArea").Fill(20, 100, 20, 270);
        var scroll = Ui.ScrollView(scrollArea, "ScrollView", out var texts, spacing: 14, padding: 6);
        texts.gameObject.name = "Texts";
        foreach (var paragraph in Paragraphs)
            Ui.Text(texts, "Paragraph", paragraph, 24, TextAnchor.UpperLeft, Ui.Rgba("#3A372FFF"));
        popUp.textsLayout = texts.gameObject;
        _ = scroll;

        var links = Ui.Panel(card, "Links").BottomStrip(110).Pos(0, 152);
        Ui.Button(links, "PrivacyPolicy", null, popUp.OpenPrivacyLink, "Privacy policy", 20, Ui.Rgba("#5B6B7DFF"))
            .Region(0.02f, 0.55f, 0.49f, 1f);
        Ui.Button(links, "EnginePrivacyPolicy", null, popUp.OpenEnginePrivacyLink, "Engine privacy", 20, Ui.Rgba("#5B6B7DFF"))
            .Region(0.51f, 0.55f, 0.98f, 1f);
        Ui.Button(links, "Partners", null, popUp.OpenPartnersLink, "Our advertising partners", 20, Ui.Rgba("#5B6B7DFF"))
            .Region(0.02f, 0f, 0.98f, 0.45f);

        // Both answer buttons have equal lower and upper anchors (0.02), so their height comes
        // from Size alone, and the offsets 96 and 30 stack them.
        Ui.Button(card, "YesButton", null, popUp.OnYesClick, "Yes, fit them to me", 26, Palette.Plate)
            .Region(0.05f, 0.02f, 0.95f, 0.02f).Size(0, 56).Pos(0, 96);
        Ui.Button(card, "NoButton", null, popUp.OnNoClick, "No, show general adverts", 24, Ui.Rgba("#8A7F6AFF"))
            .Region(0.05f, 0.02f, 0.95f, 0.02f).Size(0, 52).Pos(0, 30);

        root.gameObject.SetActive(true);
        return root.gameObject;
    }

    /// <summary>
    /// One text block per element, shown in this order; the "+" joins two literals into a single
    /// paragraph.
    /// </summary>
    static readonly string[] Paragraphs =
    [
        "This comic is free. Adverts pay for the artists and for new pages.",
        "With your permission our advertising partners may use an identifier of this device to show adverts "
            + "that match your interests and to count how often each advert is seen.",
        "If you say no you still get adverts, but they will not be based on what you do in apps.",
        "You can change your answer at any time: open the menu, then settings, and reset your advert preferences.",
        "The privacy policies below explain what is collected, who receives it and how to ask for it to be deleted.",
    ];
}
