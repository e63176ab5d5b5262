using System.Globalization;
using Sleight.Platform;

// Hammers a preference store so a test can kill the process at any moment and check what is left.
// Every burst writes the counter, keys derived from it and a long string, then flushes; the line
// "flushed N" is printed only after Flush returned, so a reader knows N is on disk.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Sleight.StoreStress DIR [ROUNDS]");
    return 2;
}

var dir = args[0];
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
var log = new EngineLog();
log.AddSink((level, line) => Console.Error.WriteLine($"{level}: {line}"));
var store = new JsonPreferenceStore(Path.Combine(dir, StressKeys.FileName), log);

// Carry on from what survived the last run, so recovery is exercised on every start.
int start = store.GetInt(StressKeys.Counter) + 1;
Console.Out.WriteLine($"started {start}");
Console.Out.Flush();
for (int done = 0, i = start; done < rounds && i > 0; done++, i++)
{
    StressKeys.WriteBurst(store, i);
    store.Flush();
    Console.Out.WriteLine($"flushed {i}");
    Console.Out.Flush();
}
return 0;

/// <summary>What one burst writes; the checker uses the same rules to judge a store whole.</summary>
public static class StressKeys
{
    public const string FileName = "prefs.json";
    public const string Counter = "counter";
    public const int Derived = 50;

    public static string IntKey(int k) => $"derived_int_{k:D2}";
    public static string StringKey(int k) => $"derived_str_{k:D2}";
    public static int IntValue(int i, int k) => unchecked(i * 7919 + k * 104729);
    public static string StringValue(int i, int k) => $"{i}:{k}:{new string((char)('a' + (i + k) % 26), 8)}";
    public static string LongValue(int i) => string.Create(CultureInfo.InvariantCulture, $"{i}|{new string('x', 4000)}|{i}");

    public static void WriteBurst(IPreferenceStore store, int i)
    {
        store.SetInt(Counter, i);
        for (int k = 0; k < Derived; k++)
        {
            store.SetInt(IntKey(k), IntValue(i, k));
            store.SetString(StringKey(k), StringValue(i, k));
        }
        store.SetString("long", LongValue(i));
    }

    /// <summary>Null when every key agrees with the counter, otherwise what disagrees.</summary>
    public static string? Inconsistency(IPreferenceStore store)
    {
        int i = store.GetInt(Counter);
        if (i == 0) return store.Snapshot().Count == 0 ? null : "keys present without a counter";
        for (int k = 0; k < Derived; k++)
        {
            if (store.GetInt(IntKey(k)) != IntValue(i, k)) return $"{IntKey(k)} does not match counter {i}";
            if (store.GetString(StringKey(k)) != StringValue(i, k)) return $"{StringKey(k)} does not match counter {i}";
        }
        if (store.GetString("long") != LongValue(i)) return $"long does not match counter {i}";
        return null;
    }
}
