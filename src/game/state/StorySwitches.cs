namespace Vezi.Game.State;

/// <summary>
/// The story switches that the game's own code tests or sets, by what they mean. Event scripts and scene
/// settings name switches by number; these are the same numbers, so a value here never changes.
/// </summary>
public static class StorySwitches
{
    // ---- the prologue and the guided first battle ----

    /// <summary>The guided first battle is over; while off, a battle runs as the tutorial battle.</summary>
    public const int TutorialBattleOver = 1;
    /// <summary>A new game skipped the tutorial: only that skip turns it on (with the others up to <see cref="PrologueLast"/>), so the forest path knows she came from home.</summary>
    public const int TutorialSkipped = 2;
    /// <summary>The last of the prologue's switches (1 to this); a new game that skips the prologue turns them all on.</summary>
    public const int PrologueLast = 4;
    /// <summary>Tutorial battle: the spell button has been shown.</summary>
    [GameSets("the guided battle's lessons")]
    public const int SpellButtonShown = 300;
    /// <summary>Tutorial battle: the first spell slot was chosen and the target lesson has started.</summary>
    [GameSets("the guided battle's lessons")]
    public const int TargetLessonStarted = 302;
    /// <summary>Tutorial battle: the first magic plan was placed; from then on a target choice may be cancelled.</summary>
    [GameSets("the guided battle's lessons")]
    public const int SpellLessonOver = 303;
    /// <summary>Tutorial battle: the second spell has been shown.</summary>
    [GameSets("the guided battle's lessons")]
    public const int SecondSpellShown = 304;
    /// <summary>Tutorial battle: the attack button has been shown.</summary>
    [GameSets("the guided battle's lessons")]
    public const int AttackButtonShown = 305;

    // ---- the house ----

    /// <summary>The pot was used to make something; arms the pot's event point.</summary>
    [GameSets("a make at the pot arms the pot's point", PackTurnsOff = true)]
    public const int PotEventArmed = 5;
    /// <summary>She lay down in the bed; arms the bed's event point.</summary>
    [GameSets("lying down in the bed arms the bed's point", PackTurnsOff = true)]
    public const int BedEventArmed = 6;
    /// <summary>She chose to go out through the door; room objects answer no more taps until the door's event.</summary>
    [GameSets("her \"Yes\" at the door: every room object and the door refuse her until the door's point turns it off", PackTurnsOff = true)]
    public const int GoingOut = 8;
    /// <summary>While on (and <see cref="MagicCraftingTutorial"/> off), coming home ends the running event.</summary>
    public const int HomeArrivalEndsEvent = 19;
    /// <summary>The warp circle in the middle of the house opens the warp list.</summary>
    [GameSets("the warp circle opens once the warp list holds a place")]
    public const int WarpCircleOpen = 23;
    /// <summary>The magic book opens the slot editor; its first opening starts the slot tutorial.</summary>
    [GameWaits("the magic book opens the slot editor", Object = "magicPanel")]
    public const int MagicBookOpen = 120;

    // ---- the crafting, meal and magic tutorials ----

    /// <summary>The first crafting tutorial has started.</summary>
    public const int CraftingTutorialStarted = 11;
    /// <summary>The first roast was made; its follow-up event point is armed.</summary>
    public const int FirstRoastMade = 12;
    /// <summary>The first crafting tutorial is over and the first-meal tutorial runs.</summary>
    public const int CraftingTutorialOver = 13;
    /// <summary>The first meal was eaten; the first-meal tutorial is over.</summary>
    [GameSets("the first meal lesson")]
    public const int FirstMealEaten = 14;
    /// <summary>Arms the magic crafting tutorial.</summary>
    public const int MagicCraftingTutorial = 20;
    /// <summary>The first fire magic was made; its follow-up event point is armed.</summary>
    public const int FirstMagicMade = 31;
    /// <summary>Magic crafting tutorial: the fire button has been pointed out.</summary>
    [GameSets("the magic crafting lesson")]
    public const int FireButtonShown = 48;
    /// <summary>Magic crafting tutorial: a recipe was selected and the talk about magic started.</summary>
    [GameSets("the magic crafting lesson")]
    public const int MagicTalkStarted = 51;
    /// <summary>Magic crafting tutorial: the first fire recipe row has been pointed out.</summary>
    [GameSets("the magic crafting lesson")]
    public const int FireRowShown = 118;
    /// <summary>Slot tutorial step 1: the next-slot arrow has been pointed out.</summary>
    [GameSets("the slot lesson")]
    public const int SlotArrowShown = 121;
    /// <summary>Slot tutorial step 2: the second magic row has been pointed out.</summary>
    [GameSets("the slot lesson")]
    public const int SlotRowShown = 122;
    /// <summary>Slot tutorial step 3: the set button has been pointed out.</summary>
    [GameSets("the slot lesson")]
    public const int SlotSetButtonShown = 123;
    /// <summary>Slot tutorial step 4: a magic was set; the slot tutorial is over.</summary>
    [GameSets("the slot lesson")]
    public const int SlotTutorialOver = 124;

    // ---- flags the game clears at a set moment ----

    /// <summary>Turned off shortly after a manager's set-up.</summary>
    public const int ClearedAfterSetUp = 17;
    /// <summary>Turned off when the night turns into morning after sleeping at home.</summary>
    public const int ClearedAtMorning = 54;
    /// <summary>Turned off shortly after each tap on the room while she stands idle.</summary>
    public const int ClearedAfterRoomTap = 213;

    // ---- events and battles ----

    /// <summary>The battle was against a creature that can be tamed; the event's end takes it away.</summary>
    [GameSets("a battle against a tamable creature")]
    public const int TamableBattle = 21;
    /// <summary>An event at sea, or a camera check while swimming, is running.</summary>
    [GameSets("an event at sea")]
    public const int SeaEvent = 22;
    /// <summary>The floor puzzle is solved; its pressure plates answer no more.</summary>
    public const int FloorPuzzleSolved = 87;
    /// <summary>The fire-heart weapon's finishing blast strikes harder.</summary>
    public const int FireHeartStronger = 209;
    /// <summary>The old turtle saw the pet it waits for following her.</summary>
    [GameSets("the old turtle's look at her pet")]
    public const int OldTurtleSawPet = 210;

    // ---- friends and moments of the story (the title stage, the album, the achievements, the ending) ----

    /// <summary>Zaredavu on the title stage.</summary>
    public const int MetZaredavu = 39;
    /// <summary>The illustrations of the time after Robin's betrayal.</summary>
    public const int RobinBetrayed = 43;
    /// <summary>Sera is her friend: an achievement.</summary>
    public const int FriendSera = 56;
    /// <summary>Zaredavu speaks with the portrait of his second look.</summary>
    public const int ZaredavuChanged = 57;
    /// <summary>The illustrations of her memories with Robin.</summary>
    public const int MemoryWithRobin = 71;
    /// <summary>Zaredavu is her friend: an achievement and album pictures.</summary>
    public const int FriendZaredavu = 72;
    /// <summary>The illustration of her joy with Zaredavu.</summary>
    public const int JoyWithZaredavu = 76;
    /// <summary>Ralph, the grouchy merchant, is her friend: an achievement.</summary>
    public const int FriendRalph = 88;
    /// <summary>The dwarves are friends: their cannon joins wide battles.</summary>
    public const int FriendDwarves = 90;
    /// <summary>The old man of the Kentz mountain, her teacher.</summary>
    public const int FriendTeacher = 96;
    /// <summary>Robin is her friend: the title stage, the album, an achievement and the milestone "robin".</summary>
    public const int FriendRobin = 106;
    /// <summary>Mishel is her friend: the title stage, an achievement and the milestone "mishel".</summary>
    public const int FriendMishel = 107;
    /// <summary>The older heroine on the title stage.</summary>
    public const int OlderHeroine = 115;
    /// <summary>Keeps the older heroine off the title stage.</summary>
    public const int OriginalHeroine = 116;
    /// <summary>While off, Robin speaks as the warrior.</summary>
    public const int RobinNotWarrior = 135;
    /// <summary>Rudina is her friend: an achievement and album and ending pictures.</summary>
    public const int FriendRudina = 136;
    /// <summary>Nuke is her friend: the title stage and an achievement.</summary>
    public const int FriendNuke = 138;
    /// <summary>Sofia (Noor on the title stage).</summary>
    public const int FriendSofia = 140;
    /// <summary>The red-bearded merchant.</summary>
    public const int FriendRedBeard = 151;
    /// <summary>Alfredo is her friend: the title stage, an achievement and the milestone "alfredo".</summary>
    public const int FriendAlfredo = 156;
    /// <summary>Panda Kum is a friend: a spell's power echoes in her next strikes.</summary>
    public const int FriendPandaKum = 163;
    /// <summary>Justice is her friend: the title stage, an achievement and the ending.</summary>
    public const int FriendJustice = 193;
    /// <summary>Alflady is her friend: the title stage and an achievement.</summary>
    public const int FriendAlflady = 200;
    /// <summary>The fourth ending picture gets its last layer, and the ending grade a step.</summary>
    public const int FourthEndingExtra = 201;
    /// <summary>The ending with both Sofia and Justice was shown.</summary>
    [GameSets("the ending")]
    public const int SofiaAndJusticeEnding = 206;
    /// <summary>The kiss was seen: an album picture and the milestone "kiss".</summary>
    public const int Kiss = 218;

    // ---- the story's parts and the end ----

    /// <summary>blackJoe stays away when the fourth part ends.</summary>
    public const int BlackJoeStaysAway = 222;
    /// <summary>The story's end was reached.</summary>
    [GameSets("the story's end (its hooks turn it on)")]
    public const int StoryEnded = 224;
    /// <summary>Her outfit is the robe "vezi_4" or "vezi_5".</summary>
    public const int WearsVezi4Or5 = 248;
    /// <summary>Her outfit is the robe "vezi_7" or "vezi_8".</summary>
    public const int WearsVezi7Or8 = 249;
    /// <summary>Her outfit is the robe "vezi_0" or "vezi_6".</summary>
    public const int WearsVezi0Or6 = 250;
    /// <summary>The Aramute room was added to the warp list.</summary>
    [GameSets("the Aramute room's gift")]
    public const int AramuteRoomGiven = 253;
}

/// <summary>
/// Marks a story switch that the game's own code waits on and never turns on itself: the pack must turn it on (a
/// script, a point's end, a scene that starts with it), or what it opens stays shut for good.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GameWaitsAttribute(string opens) : Attribute
{
    /// <summary>What the switch opens, for the check's message.</summary>
    public string Opens { get; } = opens;
    /// <summary>The scene object whose use waits on it: a pack without one waits on nothing.</summary>
    public string Object { get; set; } = "";
}

/// <summary>
/// Marks a story switch that the game's own code sets: a script line or a point that writes it breaks what it
/// marks (a script that turns "going out" on leaves her no way out of the house by touch). Reading it is fine.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GameSetsAttribute(string marks) : Attribute
{
    /// <summary>What the game marks with it, for the check's message.</summary>
    public string Marks { get; } = marks;
    /// <summary>The game turns it on and the point it arms turns it off again: only turning it on is the game's.</summary>
    public bool PackTurnsOff { get; set; }
}
