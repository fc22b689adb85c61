using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace ComicBook;

/// <summary>
/// A PDF comic, its pages rendered by poppler's programs (pdfinfo, pdftocairo) when the machine has them: each page
/// as a PNG whose longer side is the largest a page is shown at (<see cref="Engine.Resources.MaxPictureSide"/>),
/// then fitted like any other page. The programs are started with an argument list (never through a shell), each
/// run is bounded in time and in the bytes it may return, and nothing is written to disk. Without them the PDF is
/// refused with a message saying what to install.
/// </summary>
public sealed class PdfComicSource : ComicSource
{
    /// <summary>Longest a program may take over one page (or over reading the document's page count).</summary>
    public static TimeSpan RunLimit { get; } = TimeSpan.FromSeconds(20);

    /// <summary>Most bytes a rendered page may have.</summary>
    public const int MaxPageBytes = 64 * 1024 * 1024;

    readonly string _path;
    readonly List<string> _files;
    readonly string _identity;
    readonly Lock _gate = new();
    readonly LinkedList<(string Name, byte[] Data)> _recent = new();

    public PdfComicSource(string path, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        _path = Path.GetFullPath(path);
        var name = Path.GetFileName(_path);
        if (FindProgram("pdfinfo") is not { } pdfinfo || FindProgram("pdftocairo") is null)
            throw new InvalidDataException($"{name} is a PDF, and PDF comics are read with poppler's programs, which this machine lacks: install poppler-utils, or open the comic as a CBZ");
        var (code, output, error) = Run(pdfinfo, ["-isodates", "--", _path], 1024 * 1024);
        if (code != 0)
        {
            var why = error.Contains("Incorrect password", StringComparison.OrdinalIgnoreCase)
                ? "it is encrypted (a PDF's password is not asked for here)"
                : "it is damaged";
            // The tool's own words stay in the log; the reader is told what they mean.
            Engine.Log.Info($"pdfinfo on {name}: {FirstLine(error)}");
            throw new InvalidDataException($"PDF {name} is not opened: {why}");
        }
        int pages = 0;
        foreach (var line in System.Text.Encoding.UTF8.GetString(output).Split('\n'))
            if (line.StartsWith("Pages:", StringComparison.Ordinal))
                _ = int.TryParse(line.AsSpan(6).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out pages);
        new ArchiveRules(name, limits).CheckClaimedCount(pages);
        _files = Enumerable.Range(1, pages).Select(i => $"page-{i:D5}.png").ToList();
        _identity = "pdf-" + Fingerprint(_path);
    }

    // A page's size is known only once it is drawn: drawing every page as the comic opens would take a run of the
    // renderer per page.
    public override bool HeadersCostUnpacking => true;

    public override string Location => _path;
    public override IReadOnlyList<string> Files => _files;

    /// <summary>A hash of the file's length and its first and last bytes: the same file gives the same identity wherever it lies.</summary>
    public override string ContentIdentity => _identity;

    public override byte[] ReadAll(string name) => Render(name);

    public override byte[] ReadPrefix(string name, int count)
    {
        var all = Render(name);
        return all.Length <= count ? all : all[..count];
    }

    byte[] Render(string name)
    {
        int index = _files.IndexOf(name);
        if (index < 0) throw new FileNotFoundException($"No '{name}' in the PDF.");
        lock (_gate)
        {
            foreach (var (n, d) in _recent)
                if (n == name) return d;
        }
        var page = (index + 1).ToString(CultureInfo.InvariantCulture);
        var side = Engine.Resources.MaxPictureSide.ToString(CultureInfo.InvariantCulture);
        var (code, png, error) = Run(FindProgram("pdftocairo")!, ["-png", "-singlefile", "-f", page, "-l", page, "-scale-to", side, "--", _path, "-"], MaxPageBytes);
        if (code != 0 || png.Length == 0) throw new InvalidDataException($"page {page} of the PDF could not be drawn: {FirstLine(error)}");
        lock (_gate)
        {
            _recent.AddFirst((name, png));
            while (_recent.Count > 4) _recent.RemoveLast();
        }
        return png;
    }

    static string FirstLine(string s)
    {
        var line = s.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "no reason given";
        return line.Length <= 160 ? line : line[..157] + "...";
    }

    static string Fingerprint(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var block = new byte[(int)Math.Min(fs.Length, 64 * 1024)];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes(fs.Length));
        fs.ReadExactly(block);
        hash.AppendData(block);
        fs.Seek(-block.Length, SeekOrigin.End);
        fs.ReadExactly(block);
        hash.AppendData(block);
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }

    /// <summary>The program's full path from PATH, or null.</summary>
    static string? FindProgram(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Runs the program with its arguments as given, reading at most <paramref name="maxBytes"/> of its output; killed at <see cref="RunLimit"/>.</summary>
    static (int Code, byte[] Output, string Error) Run(string program, IReadOnlyList<string> args, int maxBytes)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidDataException($"{Path.GetFileName(program)} could not be started");
        p.StandardInput.Close();
        var errorTask = Task.Run(async () =>
        {
            var buf = new char[16 * 1024];
            int n = await p.StandardError.ReadBlockAsync(buf).ConfigureAwait(false);
            // Whatever else it says is drained and dropped, so it never blocks on a full pipe.
            await p.StandardError.BaseStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
            return new string(buf, 0, n);
        });
        using var output = new MemoryStream();
        var readTask = Task.Run(async () =>
        {
            var buf = new byte[64 * 1024];
            var s = p.StandardOutput.BaseStream;
            int n;
            while ((n = await s.ReadAsync(buf).ConfigureAwait(false)) > 0)
            {
                if (output.Length + n > maxBytes) return false;
                output.Write(buf, 0, n);
            }
            return true;
        });
        bool inTime = readTask.Wait(RunLimit) && p.WaitForExit(RunLimit);
        if (!inTime || !readTask.Result)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.WaitForExit();
            throw new InvalidDataException(inTime ? $"{Path.GetFileName(program)} gave more than {maxBytes / (1024 * 1024)} MB for one page" : $"{Path.GetFileName(program)} took longer than {RunLimit.TotalSeconds:0} s");
        }
        errorTask.Wait(TimeSpan.FromSeconds(2));
        return (p.ExitCode, output.ToArray(), errorTask.IsCompletedSuccessfully ? errorTask.Result : "");
    }
}
