using System.Globalization;
using System.Text.RegularExpressions;
using Velkor.Engine;
using zarn;

namespace Velkor.Core;

/// <summary>
/// The texts of the user interface in the user's language, from the table "Localization.csv": one column per
/// language, one row per key. The chosen language is a stored setting, so it survives restarts. Registered
/// <see cref="LocalizedText"/>s are refreshed on every language change. Class-wide; main thread.
/// </summary>
public static class Localization
{
    public const string TableName = "Localization.csv";

    public const string LanguageKey = "Velkor.Core.Localization.language";

    /// <summary>The language taken when the table has neither the current one nor one of its primary subtag.</summary>
    public const string FallbackLanguage = "zh-cn";

    const string InvalidKey = "[invalid key: ";

    // A comma splits only where an even number of double quotes lies between it and the end of the line, so commas
    // inside a quoted cell stay in the cell. Kept character for character as tables have always been split.
    const string CellSeparator = """,(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)""";

    static readonly Regex CellSplitter = new(CellSeparator, RegexOptions.CultureInvariant);

    static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    static List<LocalizedText>? _texts;
    // Ordered: a language the table lacks is replaced by the first fitting column, left to right.
    static OrderedDictionary<string, Dictionary<string, string>>? _phrases;
    static string? _language;

    static Localization() => ClassWideReset.Register(Reset);

    /// <summary>The current language code in lower case; null before the first language change.</summary>
    public static string? CurrentLanguage => _language;

    /// <summary>Sets and stores the language and, once the table is loaded, refreshes every registered text.</summary>
    /// <exception cref="ArgumentNullException">No language given; nothing is changed.</exception>
    public static void ChangeLanguage(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        _language = lang.ToLowerInvariant();
        Settings.SetString(LanguageKey, _language);
        if (_phrases is null || _texts is null)
        {
            return;
        }
        // A text whose scene object is gone has nothing left to show; it leaves the list for good.
        _texts.RemoveAll(t => !EngineObject.IsAlive(t));
        foreach (var text in _texts.ToArray())
        {
            text.SetText();
        }
    }

    /// <summary>Registers a text for the refreshes of later language changes.</summary>
    public static void AddText(LocalizedText lt)
    {
        ArgumentNullException.ThrowIfNull(lt);
        _texts ??= [];
        _texts.Add(lt);
    }

    /// <summary>Takes a text out of the refreshes; one not registered is left alone.</summary>
    public static void RemoveText(LocalizedText lt) => _texts?.Remove(lt);

    /// <summary>The text for <paramref name="key"/> in the current language, loading the table on first use. A
    /// language the table lacks is replaced by one of the same primary subtag, else by "zh-cn".</summary>
    /// <returns>The text, or "[invalid key: " + key + "]" when the language's column has no such key.</returns>
    /// <exception cref="InvalidOperationException">The asset manager has not been initialized; the next call tries again.</exception>
    /// <exception cref="InvalidDataException">The table is malformed; the columns read before the fault stay loaded.</exception>
    /// <exception cref="KeyNotFoundException">The table has neither the language nor "zh-cn".</exception>
    public static string GetString(string key)
    {
        if (_phrases is null)
        {
            Init();
        }
        var phrases = _phrases ?? throw new InvalidOperationException(
            $"The table \"{TableName}\" cannot be loaded before the asset manager has been initialized.");
        var language = _language!;
        if (!phrases.ContainsKey(language))
        {
            var replacement = FindReplacement(phrases, language);
            // Changing to the language already in use would refresh every text only to fail here again, each
            // refresh starting the next: a table without "zh-cn" fails once per text instead.
            if (replacement != language)
            {
                ChangeLanguage(replacement);
            }
        }
        if (!phrases.TryGetValue(_language!, out var column))
        {
            var asked = language == _language ? "" : $" (nor for \"{language}\")";
            throw new KeyNotFoundException($"The table \"{TableName}\" has no column for the language \"{_language}\"{asked}.");
        }
        return column.TryGetValue(key, out var text) ? text : InvalidKey + key + "]";
    }

    /// <summary>
    /// Reads the table again (development: its file was saved) and refreshes every registered text in the language
    /// in use. A table not loaded yet is left for its first use to read.
    /// </summary>
    /// <exception cref="InvalidDataException">The new table is malformed; the columns read before the fault are in use.</exception>
    public static void ReloadTable()
    {
        if (_phrases is null || SceneObject.FindComponent<Assets>() is null)
        {
            return;
        }
        var phrases = new OrderedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        _phrases = phrases;
        // The texts are refreshed once the whole table is in: against a half-read one they would switch the language.
        ReadTable(phrases);
        ChangeLanguage(_language!);
    }

    static string FindReplacement(OrderedDictionary<string, Dictionary<string, string>> phrases, string language)
    {
        var subtag = PrimarySubtag(language);
        foreach (var code in phrases.Keys)
        {
            if (PrimarySubtag(code) == subtag)
            {
                return code;
            }
        }
        return FallbackLanguage;
    }

    static string PrimarySubtag(string code)
    {
        var dash = code.IndexOf('-');
        return dash < 0 ? code : code[..dash];
    }

    /// <summary>Loads the table once the asset manager exists. The columns go in in order, so a fault leaves the
    /// columns before it loaded; the table is not read again.</summary>
    static void Init()
    {
        if (SceneObject.FindComponent<Assets>() is null)
        {
            return;
        }
        var phrases = new OrderedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        _phrases = phrases;
        ChangeLanguage(Settings.HasKey(LanguageKey)
            ? Settings.GetString(LanguageKey)
            : CultureInfo.CurrentUICulture.Name);
        ReadTable(phrases);
    }

    /// <summary>Reads the table's columns into <paramref name="phrases"/>, in order, so a fault leaves those before it.</summary>
    static void ReadTable(OrderedDictionary<string, Dictionary<string, string>> phrases)
    {
        var request = Assets.LoadAsset(TableName, typeof(TextAsset));
        if (request?.asset is not TextAsset table)
        {
            throw new InvalidDataException(
                $"The table \"{TableName}\" could not be loaded: {(string.IsNullOrEmpty(request?.error) ? "no text asset" : request.error)}");
        }
        // Split once: the columns are read one after the other from the same rows.
        var rows = Array.ConvertAll(SplitLines(table.Text), SplitCells);
        var header = rows[0];
        for (var i = 1; i < header.Length; i++)
        {
            var code = _getExactValue(header[i], 0, i).ToLowerInvariant();
            if (phrases.ContainsKey(code))
            {
                throw Malformed(0, i, $"the language \"{code}\" has a column already");
            }
            var column = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var line = 1; line < rows.Length; line++)
            {
                var cells = rows[line];
                if (cells.Length <= i)
                {
                    throw Malformed(line, cells.Length, $"the line has {cells.Length} cells, the header {header.Length}");
                }
                var key = _getExactValue(cells[0], line, 0);
                if (!column.TryAdd(key, _getExactValue(cells[i], line, i)))
                {
                    throw Malformed(line, 0, $"the key \"{key}\" is there already");
                }
            }
            phrases.Add(code, column);
        }
    }

    // A line break that ends the text ends its last line; it does not start a blank entry.
    static string[] SplitLines(string text)
    {
        var lines = text.Split(LineBreaks, StringSplitOptions.None);
        return lines.Length > 1 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    static string[] SplitCells(string line) => CellSplitter.Split(line);

    /// <summary>Cleans one cell: outer double quotes go, then each doubled double quote becomes one.</summary>
    static string _getExactValue(string val, int line, int cell)
    {
        if (val.Length == 0)
        {
            throw Malformed(line, cell, "the cell is empty");
        }
        if (val == "\"")
        {
            throw Malformed(line, cell, "the cell is a lone double quote");
        }
        if (val.Length >= 2 && val[0] == '"' && val[^1] == '"')
        {
            val = val[1..^1];
        }
        return val.Replace("\"\"", "\"", StringComparison.Ordinal);
    }

    static InvalidDataException Malformed(int line, int cell, string reason) =>
        new($"The table \"{TableName}\" is malformed at line {line + 1}, cell {cell + 1}: {reason}.");

    static void Reset()
    {
        _texts = null;
        _phrases = null;
        _language = null;
    }
}
