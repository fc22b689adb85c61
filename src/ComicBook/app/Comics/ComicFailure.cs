namespace ComicBook;

/// <summary>What kind of failure kept a comic from opening, which decides what the reader is told to do.</summary>
public enum ComicFailureKind { Damaged, Refused, Unsupported, Unreadable, Missing, NeedsPassword, WrongPassword, CannotSave }

/// <summary>A comic that could not be opened: the file, the one-line reason, and what kind of failure it was.</summary>
public sealed record ComicFailure(string Path, string Reason, ComicFailureKind Kind)
{
    /// <summary>The file's or folder's own name, for the message's heading.</summary>
    public string FileName => System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(Path));

    public bool AsksForPassword => Kind is ComicFailureKind.NeedsPassword or ComicFailureKind.WrongPassword;

    public static ComicFailure From(string path, Exception e) => new(path, Describe(path, e), KindOf(e));

    static string Describe(string path, Exception e) => e is FileNotFoundException ? $"{path} does not exist" : e.Message;

    static ComicFailureKind KindOf(Exception e) => e switch
    {
        ArchivePasswordException p => p.Wrong ? ComicFailureKind.WrongPassword : ComicFailureKind.NeedsPassword,
        UnsupportedComicException => ComicFailureKind.Unsupported,
        FileNotFoundException or DirectoryNotFoundException => ComicFailureKind.Missing,
        UnauthorizedAccessException => ComicFailureKind.Unreadable,
        _ when e.Message.Contains("cannot be saved", StringComparison.Ordinal) => ComicFailureKind.CannotSave,
        // A damaged archive's reason can say a part of it "cannot be read": that is damage, not permissions.
        _ when e.Message.Contains(" is damaged", StringComparison.Ordinal) => ComicFailureKind.Damaged,
        _ when e.Message.Contains("cannot be read", StringComparison.Ordinal) => ComicFailureKind.Unreadable,
        _ when e.Message.Contains("is refused", StringComparison.Ordinal) => ComicFailureKind.Refused,
        _ when e.Message.Contains("PDF comics are read with poppler", StringComparison.Ordinal) => ComicFailureKind.Unsupported,
        _ => ComicFailureKind.Damaged,
    };

    /// <summary>What the reader can do about it, in a sentence or two.</summary>
    public string Advice => Kind switch
    {
        ComicFailureKind.Unsupported => "This app reads comics in CBZ, CBR, CB7, EPUB and PDF files, and folders of pictures. Open one of those instead.",
        ComicFailureKind.Refused => "It claims far more than any comic holds, so it was not opened: it may be damaged or made to do harm.",
        ComicFailureKind.Unreadable => "This user may not read it. Check its permissions, or copy it somewhere you can read.",
        ComicFailureKind.Missing => "It may have been moved, renamed or deleted. Open it from where it lies now.",
        ComicFailureKind.NeedsPassword => "It is locked with a password. Enter it to read the comic.",
        ComicFailureKind.WrongPassword => "That password is not the right one. Try again.",
        ComicFailureKind.CannotSave => "The comic on screen stays open, with what you did in it. Make room on the disk or check the data folder, then open the other comic again.",
        _ => "The file may be damaged or cut short. Download or copy it again, then open the new copy.",
    };
}
