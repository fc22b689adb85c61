using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Testing;

// What a purchase's save costs on this disk: the balance in the reader's file and the page list in the comic's,
// for a comic of 40 and of 20,000 pages. "commit" is the stored settings' save (journal, then both files); "two
// files" is a save as they were made before the journal: both files' JSON made from the same values and written as
// two atomic writes. Rounds are interleaved, so both see the same load on a shared machine.
//   dotnet run -c Release --project bench/Storage.Bench [-- --rounds N]
int rounds = args.Length == 2 && args[0] == "--rounds" ? int.Parse(args[1]) : 40;
var dir = Directory.CreateTempSubdirectory("storage-bench").FullName;
try
{
    using var host = new TestHost();
    Console.WriteLine($"{"pages",7} {"save",9} {"commit ms",10} {"two files ms",13} {"ratio",6} {"purchase: bytes written",24}");
    foreach (var pages in new[] { 40, 20_000 })
    {
        var main = Path.Combine(dir, $"p{pages}", "prefs.json");
        var comic = Path.Combine(dir, $"p{pages}", "comics", "c", "prefs.json");
        PlayerPrefs.Open(main);
        PlayerPrefs.OpenComic(comic, ["SaveData", "PAGES"]);
        PlayerPrefs.SetInt("SOUND", 1);
        var commit = new List<double>();
        var plain = new List<double>();
        var reward = new List<double>();
        long bytes = 0;
        var rewardPlain = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Each round is a purchase: one page more and 100 diamonds less, so both files change.
            PlayerPrefs.SetInt("DIAMONDS", 100_000 - r);
            PlayerPrefs.SetInt("PAGES", r);
            PlayerPrefs.SetString("SaveData", PageList(pages, r));
            var clock = Stopwatch.StartNew();
            PlayerPrefs.Save();
            commit.Add(clock.Elapsed.TotalMilliseconds);
            bytes = new FileInfo(main).Length + new FileInfo(comic).Length + new FileInfo(main + PlayerPrefs.JournalSuffix).Length;

            clock.Restart();
            AtomicFile.WriteAllText(main + ".plain", Json(new() { ["DIAMONDS"] = 100_000 - r, ["SOUND"] = 1 }));
            AtomicFile.WriteAllText(comic + ".plain", Json(new() { ["PAGES"] = r, ["SaveData"] = PlayerPrefs.GetString("SaveData") }));
            plain.Add(clock.Elapsed.TotalMilliseconds);

            // A reward: only the balance changes. Before the journal a save wrote both files whatever changed.
            PlayerPrefs.SetInt("DIAMONDS", 200_000 - r);
            clock.Restart();
            PlayerPrefs.Save();
            reward.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            AtomicFile.WriteAllText(main + ".plain", Json(new() { ["DIAMONDS"] = 200_000 - r, ["SOUND"] = 1 }));
            AtomicFile.WriteAllText(comic + ".plain", Json(new() { ["PAGES"] = r, ["SaveData"] = PlayerPrefs.GetString("SaveData") }));
            rewardPlain.Add(clock.Elapsed.TotalMilliseconds);
        }
        double a = Median(commit), b = Median(plain);
        Console.WriteLine($"{pages,7} {"purchase",9} {a,10:F2} {b,13:F2} {a / b,6:F2} {bytes,24:N0}");
        double c = Median(reward), d = Median(rewardPlain);
        Console.WriteLine($"{pages,7} {"reward",9} {c,10:F2} {d,13:F2} {c / d,6:F2}");
    }
    PlayerPrefs.Open(null);
}
finally
{
    Directory.Delete(dir, recursive: true);
}

// The stored settings' file format: one {type, value} entry per key, indented.
static string Json(Dictionary<string, object> values)
{
    var root = new System.Text.Json.Nodes.JsonObject();
    foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        root[k] = v is int i
            ? new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = i }
            : new System.Text.Json.Nodes.JsonObject { ["type"] = "string", ["value"] = (string)v };
    return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

// The saved page list as the app writes it: one indented record per page.
static string PageList(int pages, int unlocked)
{
    var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SaveData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n  <picturesData>\n    <PicturesData>\n");
    for (int i = 0; i < pages; i++)
        sb.Append("      <picture>\n        <id>").Append(100_000 + i).Append("</id>\n        <no>").Append(i + 1)
          .Append("</no>\n        <name>pages/p").Append(i.ToString("00000")).Append(".jpg</name>\n        <isFavourite>false</isFavourite>\n        <isUnlocked>")
          .Append(i < unlocked + 14 ? "true" : "false").Append("</isUnlocked>\n        <likesCount>0</likesCount>\n      </picture>\n");
    return sb.Append("    </PicturesData>\n  </picturesData>\n</SaveData>").ToString();
}
