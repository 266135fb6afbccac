using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vezi.Game.Events;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The texts a label of a window may show in each language, for measuring whether its box holds them: the info
/// text it is given by number, the text written into it, or, for a label the code fills, every text of the table
/// the code fills it from (<see cref="Filled"/>), each in the font that language draws it in.
/// </summary>
public sealed class LayoutTexts
{
    /// <summary>
    /// What the code fills a label with: the talk lines (of the talk window and the narration) and their speakers'
    /// names, the scenes' display names (the area-name banner), every info text (the message pop-ups), the one
    /// text the code writes in every language (the options' "Change Language" at the title), the item and magic
    /// names and explanations (the merchant's rows, the result window's gift line), the room objects' names (their
    /// labels), the info texts the scripts' lines of a command give it in a field (a question's body and captions),
    /// the center menu's captions (the chapters' numbers and titles, the area's name) and the diary row's caption
    /// (a chapter on one line, the place and the play time).
    /// </summary>
    public enum Source
    {
        TalkLines, SpeakerNames, SceneNames, Written, InfoTexts, ItemNames, ItemExplanations, GiftNames, RoomNames, ScriptField,
        ChapterNumbers, ChapterTitles, AreaCaptions, DiaryCaptions,
    }

    /// <summary>A label the code fills: its template, its path below the template's root, where its texts come from.</summary>
    /// <param name="Text">What <see cref="Source.Written"/> writes.</param>
    /// <param name="Command">For <see cref="Source.ScriptField"/>: the script command, and <paramref name="Field"/> its field that gives the info text.</param>
    public readonly record struct FilledLabel(string Template, string Part, Source From, string Text = "", string Command = "", int Field = 0);

    /// <summary>
    /// The labels the code fills, by template and their path below its root: each declared by a
    /// <see cref="FillsTextAttribute"/> beside the code that fills it. Read-only once made.
    /// </summary>
    public static readonly IReadOnlyList<FilledLabel> Filled = typeof(LayoutTexts).Assembly.GetTypes()
        // The declaration goes on methods and constructors only: the types' other members are not looked through.
        .SelectMany(static t => t.GetMethods(Declared).Concat<MethodBase>(t.GetConstructors(Declared)))
        .Where(static m => m.IsDefined(typeof(FillsTextAttribute), inherit: true))
        .SelectMany(static m => m.GetCustomAttributes<FillsTextAttribute>())
        .Select(static a => new FilledLabel(a.Template, a.Part, a.From, a.Text, a.Command, a.Field))
        .OrderBy(static f => f.Template, StringComparer.Ordinal).ThenBy(static f => f.Part, StringComparer.Ordinal).ToList();

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private sealed class Language
    {
        public Font? Font;
        public readonly Dictionary<string, string> Info = new(StringComparer.Ordinal);
        public readonly List<string> Talks = new();
        public readonly List<string> Speakers = new();
        public readonly List<string> Scenes = new();
        public readonly List<string> Items = new();
        public readonly List<string> Explanations = new();
        public readonly List<string> Gifts = new();
        public readonly List<string> ChapterNumbers = new();
        public readonly List<string> ChapterTitles = new();
        public readonly List<string> Areas = new();
        public readonly List<string> Diary = new();
    }

    // The info text numbers the scripts' lines give each command's field ("QuestionWindow:1").
    private readonly Dictionary<string, HashSet<string>> _scriptTexts = new(StringComparer.Ordinal);

    private readonly List<(string Code, Language Texts)> _languages = new();

    /// <summary>The languages whose tables the pack has.</summary>
    public IEnumerable<string> Languages => _languages.Select(l => l.Code);

    /// <summary>
    /// Reads every language's info texts, talk lines, speakers' names, item and magic names and basic font, and
    /// from the pack's scripts the info texts each filled command field is given.
    /// </summary>
    public static LayoutTexts Read(ContentRuleContext context)
    {
        var t = Read(context.World);
        foreach (var (_, _, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines)
                foreach (var f in Filled)
                    if (f.From == Source.ScriptField && line.Command == f.Command && line.Field(f.Field) is { Length: > 0 } number)
                    {
                        var key = f.Command + ":" + f.Field.ToString(CultureInfo.InvariantCulture);
                        if (!t._scriptTexts.TryGetValue(key, out var set)) t._scriptTexts[key] = set = new HashSet<string>(StringComparer.Ordinal);
                        set.Add(number);
                    }
        return t;
    }

    /// <summary>Reads every language's info texts, talk lines, speakers' names, item and magic names and basic font.</summary>
    public static LayoutTexts Read(World world)
    {
        var t = new LayoutTexts();
        foreach (var code in PackTables.Languages)
        {
            var info = InfoXML.ResourceName(world, code);
            if (!world.Resources.Exists<TextAsset>(info)) continue;
            var l = new Language();
            var marker = UIOperator.LineBreakMarker(code);
            foreach (var r in InfoXML.Read(world, "", code)) l.Info.TryAdd(r.infoTextID, r.infoText.Replace(marker, "\n", StringComparison.Ordinal));
            var names = world.Resources.Exists<TextAsset>("XML/nameList_" + code) ? world.Resources.Load<TextAsset>("XML/nameList_" + code)!.text.Split('\n') : [];
            var speakers = new HashSet<string>(StringComparer.Ordinal);
            if (world.Resources.Exists<TextAsset>(TalkIO.ResourceName(world, code)))
                foreach (var r in TalkIO.Read(world, "", code))
                {
                    l.Talks.Add(r.talkText.Replace(marker, "\n", StringComparison.Ordinal));
                    if (speakers.Add(r.name) && NameOf(names, r.name) is { } shown) l.Speakers.Add(shown);
                }
            foreach (var scene in world.Resources.Pack.BuildList)
                if (NameOf(names, scene) is { } shown) l.Scenes.Add(shown);
            // The center menu's chapter caption: a number and a title split at the language's separator, one a
            // chapter, in the ids from the first chapter's on (the first without a separator is no chapter's).
            char separator = PackTables.ChapterSeparator(code);
            for (int n = InfoTexts.ChapterTitles; l.Info.TryGetValue(n.ToString(CultureInfo.InvariantCulture), out var chapter) && chapter.Contains(separator); n++)
            {
                var pieces = chapter.Split(separator);
                l.ChapterNumbers.Add(pieces[0]);
                l.ChapterTitles.Add(pieces[1]);
            }
            if (l.Info.TryGetValue(InfoTexts.AreaCaption.ToString(CultureInfo.InvariantCulture), out var area))
                foreach (var scene in l.Scenes) l.Areas.Add(area + scene);
            // The diary row's caption: each story line's chapter on one line, at each place, at a long play time;
            // or the empty page's text.
            string Info(int n) => l.Info.TryGetValue(n.ToString(CultureInfo.InvariantCulture), out var text) ? text : "";
            for (int line = 0; line <= ChapterCaptionContentRule.LastStoryLine; line++)
                foreach (var scene in l.Scenes)
                    l.Diary.Add(DiaryPanel.CaptionText(PackTables.ChapterOnOneLine(Info(InfoTexts.ChapterTitles + line), code), scene, DiaryPanel.PlayTime(LongPlay), Info));
            l.Diary.Add(Info(DiaryPanel.EmptyPageText));
            if (world.Resources.Exists<TextAsset>("XML/itemNameXML_" + code))
                foreach (var r in ItemNameIO.Read(world, "", code))
                {
                    l.Items.Add(r.name);
                    l.Gifts.Add(r.name);
                    l.Explanations.Add(r.explain.Replace(marker, "\n", StringComparison.Ordinal));
                }
            if (world.Resources.Exists<TextAsset>("XML/magicNameXML_" + code))
                foreach (var r in MagicNameIO.Read(world, "", code)) l.Gifts.Add(r.name);
            l.Font = world.Resources.Exists<Font>("basicFont_" + code) ? world.Resources.Load<Font>("basicFont_" + code) : null;
            t._languages.Add((code, l));
        }
        return t;
    }

    // A play time as wide as the diary shows one: 99:59:59.
    private const float LongPlay = 99 * 3600 + 59 * 60 + 59;

    // A display name as the name list gives it: the text after "KEY:" on the key's line.
    private static string? NameOf(string[] lines, string key)
    {
        foreach (var line in lines)
            if (line.StartsWith(key + ":", StringComparison.Ordinal)) return line[(key.Length + 1)..].TrimEnd('\r');
        return null;
    }

    /// <summary>What <paramref name="label"/>, at <paramref name="part"/> below the root of <paramref name="template"/>, may show: found once, measured at each size.</summary>
    public Shown Of(Text label, string? template, string part) => new(this, label, template, part);

    /// <summary>
    /// What one label may show and in which fonts, found once for it: a window laid on several screens asks it at
    /// each size, where only its box changes. Its text, fonts, components and the way it is drawn (size, wrapping)
    /// stay as they were when it was made.
    /// </summary>
    public sealed class Shown
    {
        private readonly LayoutTexts _tables;
        private readonly Text _label;
        // Its written text: the same words in every language.
        private readonly string[] _written;
        private readonly bool _hasWritten, _fromTables, _writtenTold;
        // What its tables give it in each language, and in which font.
        private readonly (string Code, object Key, IEnumerable<string> Texts, Font? Font)[] _languages = [];
        // What was found for the last box it was asked with: a label of a window scaled to the screen keeps its box
        // at every size.
        private Vector2? _largestAt, _unfittingAt;
        private Vector2? _largest;
        private (string Language, string Why)[] _unfitting = [];

        internal Shown(LayoutTexts tables, Text label, string? template, string part)
        {
            (_tables, _label) = (tables, label);
            _written = [label.text];
            _hasWritten = label.text.Trim().Length > 0;
            var simple = label.Obj.GetComponent<SimpleUIText>();
            var setFont = label.Obj.GetComponent<SetFont>();
            var entry = tables.FilledAt(template, part);
            Source? filled = entry.Template != null ? entry.From : null;
            _fromTables = filled != null || simple is { infoTextNum: not 0 };
            _writtenTold = !_fromTables && TwoLetters(label.text) && !(simple != null && !simple.noRefresh);
            if (!_fromTables) return;
            _languages = new (string, object, IEnumerable<string>, Font?)[tables._languages.Count];
            for (int i = 0; i < _languages.Length; i++)
            {
                var (code, l) = tables._languages[i];
                var (key, texts) = tables.TextsOf(l, filled, entry, simple);
                // What the code fills from a language's table it draws in that language's font.
                _languages[i] = (code, key, texts, FontIn(label, simple, setFont, code, l, languageFont: filled != null));
            }
        }

        /// <summary>The label's box as it is laid now, in its own units: what <see cref="Unfitting"/> and <see cref="Largest"/> are given.</summary>
        public Vector2 Box => _label.rectTransform.rect.size;

        /// <summary>
        /// Each language in which the label's box cannot hold the longest text it may show, and why; a text written
        /// into the template is measured once, in the label's own font.
        /// </summary>
        public void Unfitting(Vector2 box, List<(string Language, string Why)> into)
        {
            if (_unfittingAt == box)
            {
                into.AddRange(_unfitting);
                return;
            }
            int start = into.Count;
            if (!_fromTables)
            {
                if (_writtenTold && _tables.Overflow(_label, _label.text, _written, _label.font, box) is { } why) into.Add(("every language", why));
            }
            else
                foreach (var (code, key, texts, font) in _languages)
                    if (_tables.Overflow(_label, key, texts, font, box) is { } why) into.Add((code, why));
            (_unfittingAt, _unfitting) = (box, into.Count > start ? into.GetRange(start, into.Count - start).ToArray() : []);
        }

        /// <summary>
        /// The most room, in the label's own units, that any text the label may show takes (its written text, or the
        /// largest of what its tables give it in any language, each in its font); null when nothing tells what it shows.
        /// </summary>
        public Vector2? Largest(Vector2 box)
        {
            if (_largestAt == box) return _largest;
            Vector2? most = null;
            if (_hasWritten) most = _tables.Measure(_label, _label.text, _written, null, box).Most;
            else
                foreach (var (_, key, texts, font) in _languages)
                    if (_tables.Measure(_label, key, texts, font, box).Most is { } need) most = most is { } m ? Vector2.Max(m, need) : need;
            (_largestAt, _largest) = (box, most);
            return most;
        }
    }

    // The texts a label filled by the code shows in a language, and what they are known by: the table they come
    // from, or the one info text.
    private (object key, IEnumerable<string> texts) TextsOf(Language l, Source? filled, FilledLabel entry, SimpleUIText? simple)
    {
        if (filled != null) return ((l, entry.From), Of(l, entry));
        return l.Info.TryGetValue(simple!.infoTextNum.ToString(CultureInfo.InvariantCulture), out var s) ? (s, [s]) : ("", []);
    }

    private IEnumerable<string> Of(Language l, FilledLabel entry) => entry.From switch
    {
        Source.TalkLines => l.Talks,
        Source.SpeakerNames => l.Speakers,
        Source.SceneNames => l.Scenes,
        Source.InfoTexts => l.Info.Values,
        Source.ItemNames => l.Items,
        Source.ItemExplanations => l.Explanations,
        Source.GiftNames => l.Gifts,
        Source.ChapterNumbers => l.ChapterNumbers,
        Source.ChapterTitles => l.ChapterTitles,
        Source.AreaCaptions => l.Areas,
        Source.DiaryCaptions => l.Diary,
        Source.RoomNames => InfoOf(l, HomeEvent.RoomLabelTexts.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        Source.ScriptField => _scriptTexts.TryGetValue(entry.Command + ":" + entry.Field.ToString(CultureInfo.InvariantCulture), out var numbers) ? InfoOf(l, numbers) : [],
        _ => [entry.Text],
    };

    private static IEnumerable<string> InfoOf(Language l, IEnumerable<string> numbers)
    {
        foreach (var n in numbers)
            if (l.Info.TryGetValue(n, out var text)) yield return text;
    }

    /// <summary>
    /// Puts into the label the widest text of <paramref name="from"/> in any language, in that language's font, as
    /// the code would show it (for laying what the code sizes by its text); false when there is none.
    /// </summary>
    public bool ShowWidest(Text label, Source from)
    {
        var simple = label.Obj.GetComponent<SimpleUIText>();
        var setFont = label.Obj.GetComponent<SetFont>();
        // The code that sizes a label by its text gives it the language's font.
        var fonts = new Font?[_languages.Count];
        for (int i = 0; i < fonts.Length; i++) fonts[i] = FontIn(label, simple, setFont, _languages[i].Code, _languages[i].Texts, languageFont: true);
        var key = (from, label.font, label.measuredSize, label.supportRichText, label.horizontalOverflow, label.rectTransform.rect.width);
        if (!_widest.TryGetValue(key, out var alike)) _widest[key] = alike = new();
        var found = alike.Find(w => w.Fonts.AsSpan().SequenceEqual(fonts));
        if (found.Fonts == null)
        {
            string? text = null;
            Font? textFont = null;
            float most = -1;
            for (int i = 0; i < fonts.Length; i++)
                foreach (var t in Of(_languages[i].Texts, new FilledLabel("", "", from)))
                {
                    float w = label.SizeOf(t, fonts[i]).X;
                    if (w > most) (text, textFont, most) = (t, fonts[i], w);
                }
            alike.Add(found = (fonts, text, textFont));
        }
        var (_, widest, widestFont) = found;
        if (widest == null) return false;
        label.font = widestFont;
        label.text = widest;
        return true;
    }

    // The widest text found for labels drawn alike, by the fonts each language gives them: a pop-up laid at every
    // size and in each of its ways is given it each time.
    private readonly Dictionary<(Source, Font?, int, bool, HorizontalWrapMode, float), List<(Font?[] Fonts, string? Text, Font? Font)>> _widest = new();

    // The font the label is drawn in for a language: its SetFont's for that language, else the language's basic font
    // unless it keeps its own.
    private static Font? FontIn(Text label, SimpleUIText? simple, SetFont? setFont, string code, Language l, bool languageFont = false)
    {
        if (setFont != null)
        {
            int i = Array.IndexOf(setFont.languageList, code);
            if (i >= 0 && i < setFont.fontList.Length) return setFont.fontList[i];
        }
        if (simple is { noChangeFont: true }) return label.font;
        return simple != null || languageFont ? l.Font ?? label.font : label.font;
    }

    // The text that overflows the box the most, with its size and the box's; null when every text fits.
    private string? Overflow(Text label, object key, IEnumerable<string> texts, Font? font, Vector2 box)
    {
        var m = Measure(label, key, texts, font, box);
        return m.Worst == null ? null : m.Why;
    }

    // What a label's texts take, measured once for every label drawn alike: the copies of one part share it.
    private readonly record struct MeasureKey(object Texts, Font? Font, int Size, bool Rich, HorizontalWrapMode Wrap, Vector2 Box);

    // Why is what an overflow is told as, made once with the measure: thousands of copies of one label share it.
    private readonly record struct Measured(Vector2? Most, string? Worst, Vector2 WorstNeed, string? Why);

    private readonly Dictionary<MeasureKey, Measured> _measured = new();

    // The first label the code fills at each template's part, found once: every label of a window asks for its own.
    private Dictionary<(string? template, string part), FilledLabel>? _filledAt;

    private FilledLabel FilledAt(string? template, string part)
    {
        if (_filledAt == null)
        {
            _filledAt = new Dictionary<(string?, string), FilledLabel>();
            foreach (var f in Filled) _filledAt.TryAdd((f.Template, f.Part), f);
        }
        return _filledAt.TryGetValue((template, part), out var entry) ? entry : default;
    }

    // Whether a text holds two letters or more: a single character (a close "X", an arrow) is no word.
    private static bool TwoLetters(string text)
    {
        int n = 0;
        foreach (char ch in text)
            if (char.IsLetter(ch) && ++n == 2) return true;
        return false;
    }

    private Measured Measure(Text label, object key, IEnumerable<string> texts, Font? font, Vector2 box)
    {
        var k = new MeasureKey(key, font ?? label.font, label.measuredSize, label.supportRichText, label.horizontalOverflow, box);
        if (_measured.TryGetValue(k, out var m)) return m;
        Vector2? most = null;
        string? worst = null;
        Vector2 worstNeed = default;
        float worstBy = 0;
        // A table of a hundred thousand records repeats its texts: each is measured once, at the label's one width.
        float width = label.rectTransform.rect.width;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in texts)
        {
            if (!seen.Add(t)) continue;
            var need = label.SizeOf(t, font, width);
            most = most is { } x ? Vector2.Max(x, need) : need;
            float by = MathF.Max(need.X - box.X, need.Y - box.Y);
            if (by > 1e-3f && by > worstBy) { worst = t; worstNeed = need; worstBy = by; }
        }
        var why = worst == null ? null : $"\"{Excerpt(worst)}\" takes {Units(worstNeed.X)} × {Units(worstNeed.Y)} units, its box is {Units(box.X)} × {Units(box.Y)}";
        return _measured[k] = new Measured(most, worst, worstNeed, why);
    }

    private static string Excerpt(string s)
    {
        var one = s.Replace("\n", " / ", StringComparison.Ordinal);
        return one.Length <= 48 ? one : one[..45] + "...";
    }

    private static string Units(float v) => MathF.Ceiling(v).ToString(CultureInfo.InvariantCulture);
}
