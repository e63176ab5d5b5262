using System.Reflection;
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

// Every scene runs here, the visualizer and the tricks with static fields among them.
[Collection(TrickStatics.Name)]
public class PrefKeysTests
{
    /// <summary>A store that remembers with which type each key was read or written.</summary>
    private sealed class TypedStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        public readonly HashSet<(string Key, PrefType Type)> Used = [];

        public int GetInt(string key, int fallback = 0) { Used.Add((key, PrefType.Int)); return _inner.GetInt(key, fallback); }
        public void SetInt(string key, int value) { Used.Add((key, PrefType.Int)); _inner.SetInt(key, value); }
        public string GetString(string key, string fallback = "") { Used.Add((key, PrefType.String)); return _inner.GetString(key, fallback); }
        public void SetString(string key, string value) { Used.Add((key, PrefType.String)); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void Flush() => _inner.Flush();
        public IReadOnlyDictionary<string, object> Snapshot() => _inner.Snapshot();
    }

    [Fact]
    public void Every_named_key_is_in_the_catalogue_once()
    {
        var named = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        var listed = PrefKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(listed.Count, listed.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(named.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each scene is started with a press and a release in the middle of the screen: every key it reads
    /// or writes must be catalogued, and with the type it is catalogued with.
    /// </summary>
    [Fact]
    public void Every_scene_uses_only_catalogued_keys_with_their_type()
    {
        var store = new TypedStore();
        var scenes = new AppHarness(prefs: store).Engine.SceneNames.Order(StringComparer.Ordinal).ToList();
        foreach (var scene in scenes)
        {
            var h = new AppHarness(prefs: store, firstScene: scene);
            h.Frames(30);
            h.Down(h.Engine.Screen.Width / 2f, h.Engine.Screen.Height / 2f);
            h.Frames(5);
            h.Up();
            h.Frames(30);
        }
        Assert.Contains(store.Used, u => u.Key == PrefKeys.read_message_v301);
        var strays = store.Used.Where(u => Catalogued(u.Key) is not { } k || k.Type != u.Type)
            .Select(u => $"{u.Key} as {u.Type}").ToList();
        Assert.True(strays.Count == 0, "not in the catalogue with that type: " + string.Join(", ", strays));
    }

    private static PrefKey? Catalogued(string key) =>
        PrefKeys.All.FirstOrDefault(k => k.IsPrefix ? key.StartsWith(k.Name, StringComparison.Ordinal) && key.Length > k.Name.Length && char.IsAsciiDigit(key[k.Name.Length]) : k.Name == key);
}
