using System.Text.Json;

namespace Sleight.Platform;

/// <summary>
/// The localisation table: the languages it has, the current language, and a translation per key.
/// A missing translation falls back to English, then to the key itself.
/// </summary>
public sealed class LocalizationTable
{
    private readonly List<string> _languages = ["English"];
    private readonly Dictionary<string, string[]> _texts = new(StringComparer.Ordinal);
    private int _current;

    public IReadOnlyList<string> Languages => _languages;
    public event Action? LanguageChanged;

    // The texts that follow the language: a set rather than the event, because a menu screen shown or
    // hidden adds or takes away dozens of them at once, and an event copies its whole list of hundreds
    // of handlers at each.
    private readonly HashSet<LocalizedText> _followers = [];

    internal void Follow(LocalizedText text) => _followers.Add(text);
    internal void Unfollow(LocalizedText text) => _followers.Remove(text);

    /// <summary>The translation being applied, which a text's callback may replace.</summary>
    public string MainTranslation { get; set; } = "";

    public string CurrentLanguage
    {
        get => _languages[_current];
        set
        {
            int i = _languages.FindIndex(l => string.Equals(l, value, StringComparison.OrdinalIgnoreCase));
            if (i < 0 || i == _current) return;
            _current = i;
            // A copy: a text's callback may show or hide other texts.
            foreach (var text in _followers.ToArray()) text.Apply();
            LanguageChanged?.Invoke();
        }
    }

    public bool HasLanguage(string name) => _languages.Exists(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));

    public bool HasKey(string key) => _texts.ContainsKey(key);

    public IEnumerable<string> Keys => _texts.Keys;

    public string Get(string key)
    {
        if (!_texts.TryGetValue(key, out var row)) return key;
        var t = _current < row.Length ? row[_current] : null;
        if (!string.IsNullOrEmpty(t)) return t;
        return row.Length > 0 && !string.IsNullOrEmpty(row[0]) ? row[0] : key;
    }

    public string Get(string key, string language)
    {
        int i = _languages.FindIndex(l => string.Equals(l, language, StringComparison.OrdinalIgnoreCase));
        if (!_texts.TryGetValue(key, out var row)) return key;
        if (i >= 0 && i < row.Length && !string.IsNullOrEmpty(row[i])) return row[i];
        // Same fallback as for the current language: English, then the key, never an empty text.
        return row.Length > 0 && !string.IsNullOrEmpty(row[0]) ? row[0] : key;
    }

    public void Set(string key, params string[] perLanguage) => _texts[key] = perLanguage;

    /// <summary>Adds the keys of another table, matching its languages to this table's by name.</summary>
    public void Merge(LocalizationTable other)
    {
        foreach (var (key, row) in other._texts)
        {
            var merged = new string[_languages.Count];
            for (int i = 0; i < _languages.Count; i++)
            {
                int j = other._languages.FindIndex(l => string.Equals(l, _languages[i], StringComparison.OrdinalIgnoreCase));
                merged[i] = j >= 0 && j < row.Length ? row[j] : "";
            }
            _texts[key] = merged;
        }
    }

    /// <summary>Reads a table of the form { "languages": [...], "texts": { key: [one per language] } }.</summary>
    public static LocalizationTable FromJson(string json)
    {
        var table = new LocalizationTable();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("languages", out var langs) && langs.ValueKind == JsonValueKind.Array)
        {
            table._languages.Clear();
            foreach (var l in langs.EnumerateArray()) table._languages.Add(l.GetString() ?? "");
            if (table._languages.Count == 0) table._languages.Add("English");
        }
        if (root.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array) continue;
                table._texts[p.Name] = p.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToArray();
            }
        }
        return table;
    }
}

/// <summary>
/// Keeps a <see cref="Text"/> in the current language. When it applies a translation it first calls
/// the named callback on <see cref="CallbackTarget"/>, which may replace
/// <see cref="LocalizationTable.MainTranslation"/>.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key { get; set; } = "";
    public Component? CallbackTarget { get; set; }
    public string CallbackMethod { get; set; } = "";
    /// <summary>Formats the translation (e.g. inserts a number); applied before the callback.</summary>
    public Func<string, string>? Format { get; set; }

    public override void OnEnable()
    {
        Engine.Localization.Follow(this);
        Apply();
    }

    private (Component? Target, string Method, Action? Call) _bound;

    /// <summary>
    /// The callback bound to its target, made once for the target and method it was made for. Screens
    /// shown apply dozens of texts at once, and a method called through reflection gets a stub compiled
    /// for it at its second call: the menu's titles cost the first return to the menu two dozen of
    /// them. A method with a result is called through reflection still.
    /// </summary>
    private Action? Callback()
    {
        if (ReferenceEquals(_bound.Target, CallbackTarget) && _bound.Method == CallbackMethod) return _bound.Call;
        var target = CallbackTarget!;
        var m = Scheduler.Resolve(target.GetType(), CallbackMethod);
        Action? call = m == null ? null
            : m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(target)
            : () => m.Invoke(target, null);
        _bound = (target, CallbackMethod, call);
        return call;
    }

    public override void OnDisable() => Engine.Localization.Unfollow(this);
    public override void OnDestroy() => Engine.Localization.Unfollow(this);

    public void Apply()
    {
        var text = GameObject.GetComponent<Text>();
        if (text == null) return;
        var table = Engine.Localization;
        var translation = table.Get(Key);
        if (Format != null) translation = Format(translation);
        table.MainTranslation = translation;
        if (CallbackTarget != null && CallbackMethod.Length > 0)
        {
            if (Callback() is { } call)
            {
                try { call(); }
                catch (Exception ex) { Engine.ReportException(CallbackTarget, CallbackMethod, ex); }
            }
            translation = table.MainTranslation;
        }
        text.Content = translation;
    }
}
