namespace Vezi.Game.Ui;

/// <summary>
/// The info texts that several parts of the game show, by what they say: each is the text's id in the info text
/// table. A text shown from one place only keeps its number there.
/// </summary>
public static class InfoTexts
{
    /// <summary>The opening of a colour tag; the caller puts its own colour in place of "cccc".</summary>
    public const int ColourTag = 34;

    // ---- labels of the magic explanations ----
    public const int Power = 4;
    public const int Element = 5;
    public const int MpCost = 6;
    public const int Fire = 7;
    public const int Ice = 8;
    public const int Thunder = 9;
    public const int Recovery = 129;
    public const int NoElement = 132;
    public const int PowerUp = 133;
    public const int MpSaving = 135;

    // ---- stat labels ----
    public const int HpLabel = 94;
    public const int SpLabel = 96;
    public const int AttackLabel = 97;
    public const int AgilityLabel = 98;

    // ---- messages and questions ----
    public const int NotEnoughMp = 13;
    /// <summary>"#power" stands for the HP recovered.</summary>
    public const int HpRecovered = 113;
    public const int HpAlreadyFull = 115;
    public const int CannotUseNow = 222;
    public const int ReturnToTitle = 223;
    public const int TargetChoiceCancelled = 375;
    /// <summary>The warp list's caption when it has no other place to offer.</summary>
    public const int NowhereToWarp = 256;

    // ---- the diary and the chapters ----
    public const int OpenDiary = 161;
    /// <summary>The chapter titles: story line n has the title of this id + n.</summary>
    public const int ChapterTitles = 164;
    /// <summary>The center menu's caption before the area's name ("Area: ").</summary>
    public const int AreaCaption = 315;
}
