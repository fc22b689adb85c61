using System.Numerics;
using ComicBook;
using Engine;
using Engine.UI;

/// <summary>
/// The screen a comic that cannot be opened shows, over whatever is below it: the file's name, why it was not opened
/// and what to do, in words a reader follows. For an encrypted archive it is the password dialog: a masked field,
/// Open and Cancel; a wrong password says so and asks again. The password goes to <see cref="PasswordGiven"/> and
/// is dropped from the field at once; it is never stored, shown or logged. It lies over every screen and survives
/// their loading; the back key, Cancel or Close takes it away.
/// </summary>
public sealed class ComicMessageScreen : Component, IKeyOwner
{
    public const string ROOT_NAME = "ComicMessage";
    public const int SORTING_ORDER = 60;
    public const string HEADING = "This comic could not be opened";
    public const string PASSWORD_HEADING = "This comic is locked";
    public const char MASK = '\u2022';

    /// <summary>Every button's text size: buttons side by side read as one row.</summary>
    public const int BUTTON_TEXT_SIZE = 22;

    public ComicFailure failure = new("", "", ComicFailureKind.Damaged);
    public Text? heading, fileName, reason, advice, status;
    public InputField? password;
    public Button? primary;
    public RectTransform? panel;
    string _closeLabel = "Close";
    bool _offerQuit;

    /// <summary>Called with the password the reader typed (the screen says "Opening…" until it is shown again or closed).</summary>
    public Action<string>? PasswordGiven;

    sealed class ShownScreen
    {
        public ComicMessageScreen? Screen;
    }

    /// <summary>The calling loop's screen that is open, if any.</summary>
    public static ComicMessageScreen? Live
    {
        get => Engine.EngineServices.Current.Get<ShownScreen>().Screen;
        private set => Engine.EngineServices.Current.Get<ShownScreen>().Screen = value;
    }

    /// <summary>
    /// Shows <paramref name="failure"/>, replacing a message already open. <paramref name="closeLabel"/> names what
    /// closing leads back to; <paramref name="onPassword"/> is where a typed password goes (the dialog asks for one only
    /// when it is given); <paramref name="offerQuit"/> adds a Quit button (at start, when nothing else was open).
    /// </summary>
    public static ComicMessageScreen Show(ComicFailure failure, string closeLabel = "Close", Action<string>? onPassword = null, bool offerQuit = false)
    {
        if (Live is { } old && IsAlive(old)) old.Close();
        bool asks = failure.AsksForPassword && onPassword is not null;

        var root = Ui.Root(ROOT_NAME, SORTING_ORDER);
        GameObject.DontDestroyOnLoad(root.gameObject);
        var view = root.gameObject.AddComponent<ComicMessageScreen>();
        view.failure = failure;
        view.PasswordGiven = onPassword;
        view._closeLabel = closeLabel;
        view._offerQuit = offerQuit;

        // Covers and takes every press: nothing below reacts while the message is up.
        var backdrop = Ui.Panel(root, "Backdrop", Palette.Background);
        backdrop.GetComponent<Image>()!.raycastTarget = true;

        var panel = Ui.Panel(root, "Panel", Palette.Bar).Anchor(0.5f, 0.5f).Size(560, 0);
        view.panel = panel;
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(28, 28, 26, 24);
        group.spacing = 14;
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = false;
        var fitter = panel.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        view.heading = Line(panel, "Heading", asks ? PASSWORD_HEADING : HEADING, 30, Palette.Text, bold: true);
        view.fileName = Line(panel, "FileName", failure.FileName, 24, Palette.Accent, bold: true);
        view.reason = Line(panel, "Reason", asks ? "" : Sentence(failure.Reason), 20, Palette.Text.WithAlpha(0.75f));
        // What is not a comic file needs no reason beyond the advice, which names the files that are.
        view.reason.gameObject.SetActive(!asks && failure.Kind != ComicFailureKind.Unsupported);
        view.advice = Line(panel, "Advice", failure.Advice, 22, Palette.Text);

        if (asks)
        {
            var box = Ui.Panel(panel, "PasswordBox", Palette.Text).Prefer(height: 54);
            var input = box.gameObject.AddComponent<InputField>();
            var hint = Ui.Text(box, "Placeholder", "Password", 24, TextAnchor.MiddleLeft, Palette.Bar.WithAlpha(0.5f));
            hint.Fill(14, 0, 14, 0);
            var text = Ui.Text(box, "Text", "", 24, TextAnchor.MiddleLeft, Palette.Bar);
            text.Fill(14, 0, 14, 0);
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            input.textComponent = text;
            input.placeholder = hint;
            input.maskCharacter = MASK;
            input.characterLimit = 256;
            view.password = input;
        }
        view.status = Line(panel, "Status", "", 20, Palette.Accent);
        view.status.gameObject.SetActive(false);

        var row = ButtonRow(panel, "Buttons");
        if (asks) view.primary = Ui.Button(row, "OpenButton", null, view.SubmitPassword, "Open", BUTTON_TEXT_SIZE, Palette.Plate);
        Ui.Button(row, "CloseButton", null, view.Close, asks ? "Cancel" : closeLabel, BUTTON_TEXT_SIZE, asks ? Palette.Background : Palette.Plate);
        // Where else to go: the reader's comics, another file, or away.
        var more = asks ? row : ButtonRow(panel, "MoreButtons");
        if (!asks)
        {
            Ui.Button(more, "YourComicsButton", null, () => view.CloseTo(OpeningScreens.ShowShelf), "Your comics", BUTTON_TEXT_SIZE, Palette.Background);
            Ui.Button(more, "OpenFileButton", null, () => view.CloseTo(OpeningScreens.Choose), "Open a file\u2026", BUTTON_TEXT_SIZE, Palette.Background);
        }
        if (offerQuit) Ui.Button(more, "QuitButton", null, Application.Quit, "Quit", BUTTON_TEXT_SIZE, Palette.Background);

        Live = view;
        root.gameObject.SetActive(true);
        view.password?.ActivateInputField();
        return view;
    }

    /// <summary>Shows every comic that fails to open while the app runs, and takes the message away once one opens.</summary>
    public static void Install()
    {
        var services = AppServices.Current;
        // A message already up (the one from start, a password asked for) keeps its way back.
        services.ComicOpenFailed = (path, error) =>
        {
            var failure = ComicFailure.From(path, error);
            Show(failure, Live is { } live && IsAlive(live) ? live._closeLabel : BackLabel(), PasswordFor(failure), Live is { } l && IsAlive(l) && l._offerQuit);
        };
        services.ComicOpened += _ =>
        {
            if (Live is { } live && IsAlive(live)) live.Close();
        };
    }

    /// <summary>What closing a message shown while running leads back to: the screen below it, the reader or another.</summary>
    static string BackLabel() =>
        SceneManager.GetActiveScene().name == MainManager.COMICS_SCENE_NAME ? "Back to reading" : "Back";

    /// <summary>The comic asked for at start failed; <paramref name="openTitle"/> is the one open below the message.</summary>
    public static ComicMessageScreen ShowAtStart(ComicFailure failure, string openTitle) =>
        Show(failure, "Read " + openTitle, PasswordFor(failure), offerQuit: true);

    /// <summary>An encrypted archive is opened again with the password typed; anything else asks for none.</summary>
    static Action<string>? PasswordFor(ComicFailure failure) =>
        failure.AsksForPassword ? password => ComicOpening.Open(failure.Path, password: password) : null;

    static RectTransform ButtonRow(RectTransform panel, string name)
    {
        var row = Ui.Panel(panel, name).Prefer(height: 56);
        var buttons = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        buttons.spacing = 12;
        buttons.childControlWidth = buttons.childControlHeight = true;
        buttons.childForceExpandWidth = buttons.childForceExpandHeight = true;
        return row;
    }

    /// <summary>Takes the message away and goes on to <paramref name="next"/> (the shelf, the chooser).</summary>
    void CloseTo(Action next)
    {
        Close();
        next();
    }

    static Text Line(RectTransform panel, string name, string text, int size, Color colour, bool bold = false)
    {
        var t = Ui.Text(panel, name, text, size, TextAnchor.MiddleCenter, colour, bold);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    /// <summary>
    /// The reason as a sentence: "archive x.cbr is damaged: …" → "Archive x.cbr is damaged: ….". A reason that starts
    /// with the file's own name keeps it as it is spelled.
    /// </summary>
    static string Sentence(string reason)
    {
        if (reason.Length == 0) return reason;
        var first = reason.Split(' ', 2)[0];
        var s = first is "archive" or "folder" or "content" or "page" or "comicbook:" ? char.ToUpperInvariant(reason[0]) + reason[1..] : reason;
        return s.EndsWith('.') ? s : s + ".";
    }

    protected override void OnEnable() => KeyOwners.Open(this, SORTING_ORDER);

    protected override void OnDisable() => KeyOwners.Close(this);

    protected override void OnDestroy()
    {
        if (Live == this) Live = null;
    }

    public void OnBackKey() => Close();

    protected override void Update()
    {
        // The panel is as wide as the window allows, up to its own width; its height follows its lines.
        if (panel is not null && panel.parent is RectTransform parent)
        {
            float width = Math.Min(560, parent.rect.width - 32);
            if (Math.Abs(panel.sizeDelta.X - width) > 0.5f) panel.sizeDelta = new Vector2(width, panel.sizeDelta.Y);
        }
        if (password is { isFocused: true } && Input.GetKeyDown(KeyCode.Enter)) SubmitPassword();
    }

    /// <summary>Hands the typed password on and clears the field; an empty one is not tried.</summary>
    public void SubmitPassword()
    {
        if (password is null || PasswordGiven is null) return;
        var typed = password.text;
        if (typed.Length == 0)
        {
            password.ActivateInputField();
            return;
        }
        password.SetTextWithoutNotify("");
        password.interactable = false;
        if (primary is not null) primary.interactable = false;
        if (status is not null)
        {
            status.text = "Opening\u2026";
            status.gameObject.SetActive(true);
        }
        PasswordGiven(typed);
    }

    public void Close()
    {
        if (IsDestroyed) return;
        if (Live == this) Live = null;
        GameObject.Destroy(gameObject);
    }
}
