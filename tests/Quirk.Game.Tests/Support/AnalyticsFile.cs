using System.Diagnostics;
using System.Text.Json;
using Quirk.Game.Net;

namespace Quirk.Game.Tests.Support;

/// <summary>The records the analytics journal wrote to a data folder, read as another run would.</summary>
public static class AnalyticsFile
{
    public static string PathIn(string dataDir) => Path.Combine(dataDir, AnalyticsJournal.FileName);

    public static List<JsonElement> Read(string dataDir)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return [];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(f);
        var list = new List<JsonElement>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    /// <summary>Waits (in real time, the writer is a thread) until the file holds at least <paramref name="count"/> records.</summary>
    public static List<JsonElement> WaitFor(string dataDir, int count)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var records = Read(dataDir);
            if (records.Count >= count || clock.Elapsed > TimeSpan.FromSeconds(20)) return records;
            Thread.Sleep(5);
        }
    }

    /// <summary>Waits in real time until the condition holds; false after 20 seconds.</summary>
    public static bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    public static Dictionary<string, string> Values(JsonElement record)
        => record.TryGetProperty("values", out var v) ? v.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!) : [];

    public static string Text(JsonElement record, string name) => record.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";
}
