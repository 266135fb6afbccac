using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// What every language shows: a text that has words in one language's table is not empty in another's (a player
/// of that language reads a blank talk line, an empty pop-up or a nameless item), and a text marks its line breaks
/// as its own language does ("nn" in Korean and Chinese, "nn-" in English, <see cref="UIOperator.LineBreakMarker"/>):
/// a Korean text with "nn-" shows a stray "-" at the start of its second line, and an English text's "nn" after a
/// sentence shows as the letters "nn". A text shows an escape such as "\n" as written: nothing unescapes it.
/// </summary>
public sealed class TextLanguageContentRule : ContentRule
{
    // Each table: its logical path without the language, the record's key column, its text columns, whether its
    // texts carry line-break markers, and the Korean table's own ending.
    private static readonly (string path, string key, string[] texts, bool breaks, string korean)[] Tables =
    [
        ("XML/infoTextXML", "infoTextID", ["infoText"], true, ""),
        ("XML/talkListXML", "talkID", ["talkText"], true, ""),
        ("XML/itemNameXML", "id", ["name", "explain"], false, "_kr"),
        ("XML/magicNameXML", "id", ["name", "explain"], false, "_kr"),
        ("XML/enemyNameXML", "id", ["name", "explain"], false, "_kr"),
    ];

    public override void CheckPack(ContentRuleContext context)
    {
        foreach (var (path, key, texts, breaks, korean) in Tables)
        {
            var byLanguage = new Dictionary<string, (string path, Dictionary<string, TableFile.Row> rows)>(StringComparer.Ordinal);
            foreach (var lang in PackTables.Languages)
            {
                var resource = korean.Length == 0 ? PackTables.TableIn(path, lang) : path + (lang == PackTables.Korean ? korean : "_" + lang);
                if (TableFile.Read(context, resource) is not { } rows) continue;
                var first = new Dictionary<string, TableFile.Row>(StringComparer.Ordinal);
                foreach (var row in rows)
                    if (row.Get(key) is { Length: > 0 } id) first.TryAdd(id, row);
                byLanguage[lang] = (resource, first);
            }
            foreach (var (lang, (resource, rows)) in byLanguage)
                foreach (var (id, row) in rows)
                    foreach (var column in texts)
                    {
                        var text = row.Get(column) ?? "";
                        if (text.Trim().Length == 0)
                        {
                            var worded = byLanguage.Where(o => o.Key != lang && o.Value.rows.TryGetValue(id, out var other) && (other.Get(column) ?? "").Trim().Length > 0)
                                .Select(o => $"\"{o.Key}\"").ToList();
                            if (worded.Count > 0)
                                context.Error(TableFile.FileOf(resource), row.Line, row.Column, "",
                                    $"'{id}': {column} is empty in \"{lang}\", but {string.Join(", ", worded)} {(worded.Count == 1 ? "has" : "have")} words for it; a player of \"{lang}\" reads nothing there");
                        }
                        else if (Escape(text) is { } escape)
                            context.Error(TableFile.FileOf(resource), row.Line, row.Column, "",
                                $"'{id}': {column} holds \"{escape}\", which a player reads as written{(breaks ? $"; a line break is written \"{UIOperator.LineBreakMarker(lang)}\" in \"{lang}\"" : "")}");
                        else if (breaks && ForeignBreak(text, lang) is { } why)
                            context.Error(TableFile.FileOf(resource), row.Line, row.Column, "", $"'{id}': {column} {why}");
                    }
        }
    }

    /// <summary>The first escape a text holds as written (a backslash and a letter such as "\n"), or null.</summary>
    public static string? Escape(string text)
    {
        for (int i = text.IndexOf('\\'); i >= 0 && i + 1 < text.Length; i = text.IndexOf('\\', i + 2))
            if (text[i + 1] is 'n' or 'r' or 't' or 'u' or 'x' or '0' or '\\' or '"' or '\'') return text.Substring(i, 2);
        return null;
    }

    /// <summary>Why a text's line break is written as another language writes it, or null when it is not.</summary>
    public static string? ForeignBreak(string text, string lang)
    {
        var own = UIOperator.LineBreakMarker(lang);
        if (own == "nn")
            return text.Contains("nn-", StringComparison.Ordinal)
                ? $"writes a line break \"nn-\" as English does; in \"{lang}\" the break is \"nn\", so the next line starts with a stray \"-\""
                : null;
        // English words hold "nn" ("dinner"); a break written "nn" follows no letter of a word, or runs into a capital.
        for (int i = text.IndexOf("nn", StringComparison.Ordinal); i >= 0; i = text.IndexOf("nn", i + 2, StringComparison.Ordinal))
        {
            if (i + 2 < text.Length && text[i + 2] == '-') continue;
            bool afterWord = i > 0 && char.IsAsciiLetter(text[i - 1]);
            bool intoCapital = i + 2 < text.Length && char.IsUpper(text[i + 2]);
            if (!afterWord || intoCapital)
                return $"writes a line break \"nn\" as Korean and Chinese do; in \"{lang}\" the break is \"{own}\", so the letters \"nn\" show and the line does not break";
        }
        return null;
    }
}
