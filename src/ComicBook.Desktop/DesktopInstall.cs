using System.Collections;
using System.Diagnostics;
using System.Text;

namespace ComicBook;

/// <summary>
/// <c>--install</c> registers the build it runs from with the user's desktop, under <c>$XDG_DATA_HOME</c> (else
/// <c>~/.local/share</c>): a desktop entry that opens a comic given to it, the icon in the icon theme's folders, the
/// comic file types, and the app as their default. <c>--uninstall</c> removes exactly that: what install made is
/// listed in a manifest, files that were there before are given back as they were, and folders it made go again.
/// </summary>
public static class DesktopInstall
{
    public const string AppId = "korvane-comicbook";
    public const string DesktopFileName = AppId + ".desktop";

    /// <summary>The comic types the app is the default for, with their file name patterns.</summary>
    public static readonly (string Type, string Comment, string SubClassOf, string[] Globs)[] ComicTypes =
    [
        ("application/vnd.comicbook+zip", "Comic book archive (ZIP)", "application/zip", ["*.cbz"]),
        ("application/vnd.comicbook-rar", "Comic book archive (RAR)", "application/vnd.rar", ["*.cbr"]),
        ("application/x-cb7", "Comic book archive (7-Zip)", "application/x-7z-compressed", ["*.cb7"]),
    ];

    /// <summary>
    /// The generic archive types a comic may be known as where the comic types are not: the app is offered for
    /// them ("Open with"), but never made their default, so other archives still open as before.
    /// </summary>
    public static readonly string[] GenericTypes = ["application/zip", "application/vnd.rar", "application/x-rar", "application/x-7z-compressed"];

    const string ManifestName = "install-manifest.txt";
    const string DefaultsSection = "[Default Applications]";
    const string AddedSection = "[Added Associations]";

    /// <returns>The exit code: 0, or 1 with one line on the error output.</returns>
    public static int Run(bool install, IDictionary environment)
    {
        var data = DataHome(environment);
        try
        {
            if (install) Install(data, Command(), Path.Combine(AppContext.BaseDirectory, "content", "Ui", "app_icon.png"));
            else Uninstall(data);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"comicbook: cannot {(install ? "install" : "uninstall")} in {data}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The command that starts this build: the program itself, or, when it runs through the runtime host
    /// ("dotnet ComicBook.Desktop.dll"), the launcher beside it, else the host with the app's file.
    /// </summary>
    public static string[] Command()
    {
        var process = Environment.ProcessPath ?? throw new IOException("the program's own path is unknown");
        if (Path.GetFileNameWithoutExtension(process) != "dotnet") return [process];
        var launcher = Path.Combine(AppContext.BaseDirectory, "ComicBook.Desktop");
        if (File.Exists(launcher)) return [launcher];
        return [process, Path.Combine(AppContext.BaseDirectory, "ComicBook.Desktop.dll")];
    }

    public static string DataHome(IDictionary environment)
    {
        var xdg = environment["XDG_DATA_HOME"] as string;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = environment["HOME"] as string is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>Installs <paramref name="command"/> with <paramref name="icon"/> (a PNG) under <paramref name="data"/>.</summary>
    public static void Install(string data, string[] command, string icon)
    {
        var manifestDir = Path.Combine(data, AppId);
        // Installing again (another build) first takes the earlier one away, so the manifest stays exact.
        if (File.Exists(Path.Combine(manifestDir, ManifestName))) Uninstall(data);

        var made = new Manifest();
        made.Folder(manifestDir);

        var (width, height) = PngSize(icon);
        var iconDir = Path.Combine(data, "icons", "hicolor", $"{width}x{height}", "apps");
        made.Folder(iconDir);
        made.Write(Path.Combine(iconDir, AppId + ".png"), File.ReadAllBytes(icon));

        var apps = Path.Combine(data, "applications");
        made.Folder(apps);
        made.Write(Path.Combine(apps, DesktopFileName), Encoding.UTF8.GetBytes(DesktopEntry(command)));

        var packages = Path.Combine(data, "mime", "packages");
        made.Folder(packages);
        made.Write(Path.Combine(packages, AppId + ".xml"), Encoding.UTF8.GetBytes(MimePackage()));

        // The defaults go in the data folder's list: the user's own choices (in the config folder) still come first.
        var list = Path.Combine(apps, "mimeapps.list");
        made.Edit(list);
        File.WriteAllText(list, WithDefaults(File.Exists(list) ? File.ReadAllText(list) : null));

        made.Save(Path.Combine(manifestDir, ManifestName));
        RefreshCaches(data, made);
        made.Save(Path.Combine(manifestDir, ManifestName));
        Console.WriteLine($"comicbook: installed {command[^1]} for the desktop: {Path.Combine(apps, DesktopFileName)}, its icon and the comic file types");
    }

    /// <summary>Removes what <see cref="Install"/> put under <paramref name="data"/>; nothing when it installed nothing.</summary>
    public static void Uninstall(string data)
    {
        var manifestPath = Path.Combine(data, AppId, ManifestName);
        if (!File.Exists(manifestPath))
        {
            Console.WriteLine($"comicbook: nothing to uninstall in {data}");
            return;
        }
        var made = Manifest.Load(manifestPath, data);
        // The defaults list: only the app's own lines go; a list install made goes whole when nothing else is in it.
        var list = Path.Combine(data, "applications", "mimeapps.list");
        if (File.Exists(list))
        {
            var left = WithoutDefaults(File.ReadAllText(list));
            if (made.Created.Contains(list) && left.Trim().Length == 0) File.Delete(list);
            else File.WriteAllText(list, left);
        }
        foreach (var file in made.Created.Where(f => f != list && File.Exists(f))) File.Delete(file);
        File.Delete(manifestPath);
        // Caches that were there before are made again without the app; those install made are gone above.
        RefreshCaches(data, null);
        foreach (var dir in made.Folders.OrderByDescending(d => d.Length))
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        Console.WriteLine($"comicbook: uninstalled from {data}");
    }

    /// <summary>The desktop's caches of types and entries, rebuilt where their tools are installed (they are optional).</summary>
    static void RefreshCaches(string data, Manifest? made)
    {
        var mime = Path.Combine(data, "mime");
        var apps = Path.Combine(data, "applications");
        Refresh(mime, "update-mime-database", [mime], made, onlyIfThere: made is null);
        Refresh(apps, "update-desktop-database", [apps], made, onlyIfThere: made is null);
    }

    static void Refresh(string folder, string tool, string[] args, Manifest? made, bool onlyIfThere)
    {
        if (!Directory.Exists(folder)) return;
        // On uninstall a cache is rebuilt only where one was there before install (install's own were removed).
        var before = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToHashSet();
        var foldersBefore = Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).ToHashSet();
        if (onlyIfThere && !before.Any(f => Path.GetFileName(f) is "mime.cache" or "mimeinfo.cache")) return;
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p is null) return;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return; // the tool is not installed: the desktop reads the files themselves
        }
        if (made is null) return;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if (!before.Contains(f)) made.Created.Add(f);
        foreach (var d in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
            if (!foldersBefore.Contains(d)) made.Folders.Add(d);
    }

    /// <summary>The desktop entry that runs <paramref name="command"/> with the file to open.</summary>
    public static string DesktopEntry(string[] command)
    {
        var types = ComicTypes.Select(t => t.Type).Concat(GenericTypes);
        return $"""
            [Desktop Entry]
            Type=Application
            Name=ComicBook
            GenericName=Comic Reader
            Comment=Read comic books page by page
            Exec={string.Join(' ', command.Select(ExecQuote))} %f
            TryExec={EscapeString(command[0])}
            Icon={AppId}
            Terminal=false
            Categories=Graphics;Viewer;
            Keywords=comic;cbz;cbr;cb7;reader;
            MimeType={string.Join(";", types)};

            """;
    }

    /// <summary>
    /// An argument of an Exec line: quoted when it holds anything the desktop would split or expand, with its
    /// quotes, backquotes, dollars and backslashes escaped, and then escaped once more as any string value is.
    /// </summary>
    static string ExecQuote(string arg)
    {
        var field = arg.Replace("%", "%%", StringComparison.Ordinal);
        if (field.Any(c => " \t\n\"'\\><~|&;$*?#()`".Contains(c)))
        {
            var sb = new StringBuilder("\"");
            foreach (var c in field)
            {
                if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
                sb.Append(c);
            }
            field = sb.Append('"').ToString();
        }
        return EscapeString(field);
    }

    static string EscapeString(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            .Replace("\t", "\\t", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    public static string MimePackage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("""<?xml version="1.0" encoding="UTF-8"?>""");
        sb.AppendLine("""<mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">""");
        foreach (var (type, comment, parent, globs) in ComicTypes)
        {
            sb.AppendLine($"""  <mime-type type="{type}">""");
            sb.AppendLine($"""    <comment>{comment}</comment>""");
            sb.AppendLine($"""    <sub-class-of type="{parent}"/>""");
            foreach (var g in globs) sb.AppendLine($"""    <glob pattern="{g}"/>""");
            sb.AppendLine("  </mime-type>");
        }
        sb.AppendLine("</mime-info>");
        return sb.ToString();
    }

    /// <summary><paramref name="list"/> (a mimeapps.list, or null) with the app as the default of each comic type.</summary>
    public static string WithDefaults(string? list)
    {
        var lines = (list ?? "").Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        foreach (var (type, _, _, _) in ComicTypes)
        {
            SetEntry(lines, DefaultsSection, type, value => DesktopFileName + ";");
            SetEntry(lines, AddedSection, type, value => DesktopFileName + ";" + RemoveApp(value));
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary><paramref name="list"/> with the app's entries taken out again (the other apps' stay).</summary>
    public static string WithoutDefaults(string list)
    {
        var lines = list.Split('\n').ToList();
        var result = new List<string>();
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && !line.StartsWith('#') && line[(eq + 1)..].Contains(DesktopFileName, StringComparison.Ordinal))
            {
                var rest = RemoveApp(line[(eq + 1)..]);
                if (rest.Length > 0) result.Add(line[..(eq + 1)] + rest);
                continue;
            }
            result.Add(line);
        }
        // A section install added that holds nothing now goes too.
        for (int i = result.Count - 1; i >= 0; i--)
        {
            if (result[i].Trim() is not (DefaultsSection or AddedSection)) continue;
            int next = i + 1;
            while (next < result.Count && result[next].Trim().Length == 0) next++;
            if (next >= result.Count || result[next].TrimStart().StartsWith('[')) result.RemoveRange(i, next - i);
        }
        var text = string.Join('\n', result).TrimEnd('\n');
        return text.Length == 0 ? "" : text + "\n";
    }

    static string RemoveApp(string value) =>
        string.Concat(value.Split(';', StringSplitOptions.RemoveEmptyEntries).Where(a => a.Trim() != DesktopFileName).Select(a => a + ";"));

    static void SetEntry(List<string> lines, string section, string key, Func<string, string> value)
    {
        int start = lines.FindIndex(l => l.Trim() == section);
        if (start < 0)
        {
            if (lines.Count > 0 && lines[^1].Trim().Length > 0) lines.Add("");
            lines.Add(section);
            lines.Add(key + "=" + value(""));
            return;
        }
        int end = lines.FindIndex(start + 1, l => l.TrimStart().StartsWith('['));
        if (end < 0) end = lines.Count;
        for (int i = start + 1; i < end; i++)
        {
            int eq = lines[i].IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && lines[i][..eq].Trim() == key)
            {
                lines[i] = key + "=" + value(lines[i][(eq + 1)..]);
                return;
            }
        }
        // After the section's last entry, before any blank lines that end it.
        int at = end;
        while (at > start + 1 && lines[at - 1].Trim().Length == 0) at--;
        lines.Insert(at, key + "=" + value(""));
    }

    static (int Width, int Height) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path))
            if (f.Read(head, 0, 24) != 24) throw new InvalidDataException($"icon {path} is not a PNG picture");
        if (head[1] != 'P' || head[2] != 'N' || head[3] != 'G') throw new InvalidDataException($"icon {path} is not a PNG picture");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        return (w, h);
    }

    /// <summary>What install made: files it created (removed again) and folders it created (removed when empty).</summary>
    sealed class Manifest
    {
        public readonly HashSet<string> Created = new(StringComparer.Ordinal);
        public readonly HashSet<string> Folders = new(StringComparer.Ordinal);

        public void Folder(string dir)
        {
            // Every level that is not there yet is the app's to take away again.
            for (var d = dir; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) Folders.Add(d);
            Directory.CreateDirectory(dir);
        }

        public void Write(string path, byte[] bytes)
        {
            if (!File.Exists(path)) Created.Add(path);
            File.WriteAllBytes(path, bytes);
        }

        public void Edit(string path)
        {
            if (!File.Exists(path)) Created.Add(path);
        }

        public void Save(string path)
        {
            var lines = Created.Order(StringComparer.Ordinal).Select(f => "file\t" + f)
                .Concat(Folders.Order(StringComparer.Ordinal).Select(d => "folder\t" + d));
            File.WriteAllText(path, string.Join('\n', lines) + "\n");
            Created.Add(path);
        }

        /// <summary>The manifest at <paramref name="path"/>; only entries inside <paramref name="data"/> count.</summary>
        public static Manifest Load(string path, string data)
        {
            var m = new Manifest();
            var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(data)) + Path.DirectorySeparatorChar;
            foreach (var line in File.ReadAllLines(path))
            {
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                if (tab < 0) continue;
                var (kind, at) = (line[..tab], line[(tab + 1)..]);
                var full = Path.GetFullPath(at);
                if (!full.StartsWith(inside, StringComparison.Ordinal) && !(kind == "folder" && full + Path.DirectorySeparatorChar == inside)) continue;
                if (kind == "file") m.Created.Add(at);
                else if (kind == "folder") m.Folders.Add(at);
            }
            return m;
        }
    }
}
