using System.Text.Json;
using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>
/// The text table of the current language. One manager lives for the whole game (it survives scene
/// loads); it loads a language file ("Locales/EN", "Locales/ES", ...) into a key-to-text table, answers
/// <see cref="T"/> and <see cref="Plural"/>, and tells the registered <see cref="LocalizedObject"/>s to
/// refresh after each load.
/// </summary>
/// <remarks>
/// Text keys are written as string literals where they are used, so a test can check that every language
/// file holds every key the code reads. It finds them as the argument of <c>LocalizationManager.T("…")</c>,
/// in <c>new LocalizedText("…")</c>, in <c>keyString = "…"</c>, and as any literal shaped like a key of a
/// family the files already use (for example "gameui_timeout" in a constant). A literal followed by
/// <c>+</c> ("gameui_bonus" + n) is a key prefix. Keep keys in one of these forms.
/// </remarks>
public sealed class LocalizationManager : Behaviour
{
    /// <summary>The form of a text that cannot be found: the key in parentheses.</summary>
    public const string missingTextString = "({0})";

    private static List<LocalizedObject> targets => GameSession.Current.localizedTargets;

    /// <summary>The live manager, or none.</summary>
    public static LocalizationManager? instance { get => GameSession.Current.localization; private set => GameSession.Current.localization = value; }

    /// <summary>Objects told to refresh after a load, in the order they registered; no duplicates.</summary>
    public static IReadOnlyList<LocalizedObject> localizedTargets => targets;

    /// <summary>The loaded table.</summary>
    public Dictionary<string, string> localizedText { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>False until the first load has finished, whether its file was found or not.</summary>
    public bool isReady { get; private set; }

    /// <summary>The resource path of the last load, found or not; none before the first.</summary>
    public string? loadedFile { get; private set; }

    /// <summary>Joins a key and a plural form into the key of that form's text ("menu_lastscore#one").</summary>
    public const char PLURAL_SEPARATOR = '#';

    /// <summary>Loads the language file at a resource path into the live manager.</summary>
    public static void Load(string file)
    {
        LocalizationManager? live = Live();
        if (live is null)
        {
            (GameEngine.Current?.Log)?.Error("LocalizationManager is not present in the scene!");
            return;
        }
        live.LoadLocalizedText(file);
    }

    /// <summary>The text for a key, or the key in parentheses when it is missing or nothing is loaded yet.</summary>
    public static string T(string key)
    {
        LocalizationManager? live = Live();
        return live is not null && live.isReady ? live.GetLocalizedValue(key) : Missing(key);
    }

    /// <summary>
    /// The text for a key in the form the loaded language uses for <paramref name="count"/> things: the
    /// entry "key#one", "key#few" or "key#many" when the table has it for that count, else the plain key's
    /// text (which is the form for every other count). Missing texts come back as <see cref="T"/> gives them.
    /// </summary>
    public static string Plural(string key, long count)
    {
        LocalizationManager? live = Live();
        if (live is null || !live.isReady || key is null)
        {
            return Missing(key ?? "");
        }
        PluralCategory form = GameLanguages.ForPath(live.loadedFile).plural.Select(count);
        if (form != PluralCategory.Other
            && live.localizedText.TryGetValue(PluralKey(key, form), out string? text))
        {
            return text;
        }
        return live.GetLocalizedValue(key);
    }

    /// <summary>The key under which a table writes one plural form of a text.</summary>
    public static string PluralKey(string key, PluralCategory form) =>
        form == PluralCategory.Other ? key : key + PLURAL_SEPARATOR + form.ToString().ToLowerInvariant();

    /// <summary>A manager exists and has finished a load.</summary>
    public static bool IsReady() => Live()?.GetIsReady() ?? false;

    public static void register(LocalizedObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!targets.Contains(target))
        {
            targets.Add(target);
        }
    }

    public static void unregister(LocalizedObject target) => targets.Remove(target);

    protected override void Awake()
    {
        if (Live() is { } existing && existing != this)
        {
            // The scene holding the manager was loaded again: the first manager keeps its table.
            engine.Destroy(gameObject);
            return;
        }
        instance = this;
        engine.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The registered manager while its object lives in the current engine.</summary>
    private static LocalizationManager? Live()
    {
        LocalizationManager? m = instance;
        if (m is null || m.destroyed)
        {
            return null;
        }
        // A manager left behind by an engine that is no longer the current one is gone.
        return GameEngine.Current is { } current && m.engine != current ? null : m;
    }

    private static string Missing(string key) => string.Format(System.Globalization.CultureInfo.InvariantCulture, missingTextString, key);

    private void LoadLocalizedText(string fileName)
    {
        // The previous language goes even when the new file turns out to be missing.
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        loadedFile = fileName;
        string? json = engine.Resources.LoadText(fileName);
        if (json is null)
        {
            engine.Log.Error("Locale file " + fileName + " not found!");
        }
        else
        {
            Fill(fileName, json);
        }
        isReady = true;
        UpdateTargets();
    }

    private void Fill(string fileName, string json)
    {
        LocalizationData? data;
        try
        {
            data = JsonSerializer.Deserialize(json, LocaleJson.Default.LocalizationData);
        }
        catch (JsonException ex)
        {
            // A broken file is rejected whole: every text then shows its key, which is plain to see.
            engine.Log.Error("Locale file " + fileName + " is not valid: " + ex.Message);
            return;
        }
        foreach (LocalizationItem item in data?.items ?? [])
        {
            if (item?.key is null)
            {
                continue;
            }
            // A repeated key keeps its first text, so the earlier entry of the file wins.
            if (!localizedText.TryAdd(item.key, item.value ?? ""))
            {
                engine.Log.Warning("Locale file " + fileName + " repeats the key " + item.key);
            }
        }
        engine.Log.Info("Data loaded, dictionary contains: " + localizedText.Count + " entries");
    }

    private string GetLocalizedValue(string key) =>
        key is not null && localizedText.TryGetValue(key, out string? value) ? value : Missing(key ?? "");

    private bool GetIsReady() => isReady;

    private static void UpdateTargets()
    {
        // A target may register or unregister others while it refreshes; walk a copy.
        foreach (LocalizedObject target in targets.ToArray())
        {
            target.LocalizationUpdated();
        }
    }

    /// <summary>A language file: every text of the language, in file order.</summary>
    public sealed class LocalizationData
    {
        public LocalizationItem[]? items;
    }

    /// <summary>One text of a language file.</summary>
    public sealed class LocalizationItem
    {
        public string? key;
        public string? value;
    }
}
