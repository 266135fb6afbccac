using System.Collections.Frozen;
using System.Collections.Immutable;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>How a line lets the script go on once its command has run.</summary>
public enum CommandGoesOn
{
    /// <summary>The command asks for the next line at once.</summary>
    Itself,
    /// <summary>The command sets the step from a jump field, then asks for the next line.</summary>
    Jump,
    /// <summary>Something outside the line asks for the next line later.</summary>
    Waits,
    /// <summary>The event ends.</summary>
    Ends,
}

/// <summary>
/// What a field of a line holds and what it names. The check reads each field by its kind alone: its form (a
/// number, a jump) and what must exist for it (an object of the scene, a talk line, an item, a sound), so a new
/// command is checked by its row.
/// </summary>
public enum FieldKind
{
    /// <summary>Any text the game reads as it stands (a name, a path) and the check leaves alone.</summary>
    Text,
    /// <summary>A decimal written with "." as the decimal point.</summary>
    Number,
    /// <summary>A whole number.</summary>
    WholeNumber,
    /// <summary>One story switch number: a switch the line tests.</summary>
    Switch,
    /// <summary>A story switch number, or two joined by "~" (a range, both ends included).</summary>
    SwitchRange,
    /// <summary>A line to jump to (see <see cref="CommandField.Jumps"/> for the forms taken).</summary>
    Jump,
    /// <summary>Item ids each with "+" and a count, joined by ",".</summary>
    ItemCounts,
    /// <summary>"HP" or MP, "percent" or an absolute value, the value, the jump if enough, the jump if short, joined by ",".</summary>
    HpMpList,
    /// <summary>An event's ending: "End", "Reset" or "DestroyEnd".</summary>
    Ending,
    /// <summary>A scene object's name (or one of the names the command itself knows, or a family range base_a~b).</summary>
    Object,
    /// <summary>The name a made object takes (a family's copies add their member's number).</summary>
    NewObject,
    /// <summary>A talk line's id in the talk table.</summary>
    TalkId,
    /// <summary>An info text's number in the info text table.</summary>
    InfoText,
    /// <summary>A speaker: a display name of the name list, and with the emotion field after it a portrait.</summary>
    Speaker,
    /// <summary>An item id of the item table.</summary>
    Item,
    /// <summary>A gift: an item id, an id with "+" and a count, or "custom" for the point's item.</summary>
    Gift,
    /// <summary>An enemy id of the enemy table ("custom" is the point's).</summary>
    Enemy,
    /// <summary>A stat's name.</summary>
    Stat,
    /// <summary>A sound's name (the sound "Sounds/" + name).</summary>
    Sound,
    /// <summary>A music name (the sound "Sounds/" + name, ".mp3" and ".ogg" dropped; "StopBGM" fades out).</summary>
    Music,
    /// <summary>A scene's name in the build list.</summary>
    Scene,
    /// <summary>A template's resource path.</summary>
    Template,
    /// <summary>A window's name (the template "UI/" + name).</summary>
    Window,
    /// <summary>A method sent by name to the object the field before it names (a hook of <see cref="ScriptHooks"/>).</summary>
    Method,
    /// <summary>The text argument of the method the field before it names.</summary>
    Argument,
    /// <summary>A place: an object's name, or x,y,z.</summary>
    Position,
    /// <summary>A place in the scene the script loads next: an object's name there, or x,y,z.</summary>
    Arrival,
    /// <summary>The game time scale.</summary>
    TimeFactor,
}

/// <summary>What a line does to game time.</summary>
public enum TimeEffect
{
    None,
    /// <summary>Sets the time scale from its field of kind <see cref="FieldKind.TimeFactor"/>.</summary>
    Sets,
    /// <summary>Sets the time scale back to 1 (or takes game time over, as a battle does).</summary>
    Restores,
}

/// <summary>The forms a jump field takes.</summary>
[Flags]
public enum JumpForms
{
    None = 0,
    /// <summary>A line number N: the script goes on at line N + 1.</summary>
    Line = 1,
    /// <summary>"next": no jump.</summary>
    Next = 2,
    /// <summary>"+k": the line k places after the current one.</summary>
    Relative = 4,
}

/// <summary>One field a command reads.</summary>
/// <param name="Index">Its place in the line (field 0 is the command name).</param>
/// <param name="Name">A short name for guides and warnings.</param>
/// <param name="Kind">What it holds.</param>
/// <param name="Optional">Whether a line may leave it out.</param>
/// <param name="Jumps">For a jump field, the forms it takes.</param>
/// <param name="About">What it means, in a sentence for script authors.</param>
/// <param name="Of">For a method, the field naming the object it is sent to; for an argument, the field naming its method.</param>
public sealed record CommandField(int Index, string Name, FieldKind Kind, string About, bool Optional = false, JumpForms Jumps = JumpForms.None, int Of = 0)
{
    /// <summary>For a number, the values it takes.</summary>
    public ValueRange Range { get; init; } = ValueRange.Any;
    /// <summary>What goes wrong in play with a value outside <see cref="Range"/>.</summary>
    public string Breaks { get; init; } = "";
    /// <summary>For a number, past this it is told as a warning (a value far past any meant one), with <see cref="Unlikely"/>.</summary>
    public double WarnAbove { get; init; } = double.NaN;
    /// <summary>What a value past <see cref="WarnAbove"/> does in play.</summary>
    public string Unlikely { get; init; } = "";
}

/// <summary>
/// One command of the script language: its name, the fields it reads, how the script goes on after it, and the
/// handler the interpreter runs. The one table of these drives the interpreter, the content check and the guide.
/// </summary>
public sealed record EventCommand
{
    internal EventCommand(string name, CommandGoesOn goesOn, string effect, string? waitsFor, Action<EventOperator> run, CommandField[] fields)
    {
        Name = name;
        GoesOn = goesOn;
        Effect = effect;
        WaitsFor = waitsFor;
        Run = run;
        Fields = ImmutableArray.Create(fields);
        int required = 0;
        foreach (var f in fields) if (!f.Optional) required = Math.Max(required, f.Index);
        RequiredCount = required + 1;
    }

    public string Name { get; }
    public CommandGoesOn GoesOn { get; }
    /// <summary>What the command does, in a sentence.</summary>
    public string Effect { get; }
    /// <summary>For a command that waits, what lets the script go on.</summary>
    public string? WaitsFor { get; }
    /// <summary>Its wait runs on game time, which "TimeScale:0" stops: the wait would then never end.</summary>
    public bool WaitsOnGameTime { get; init; }
    /// <summary>It goes on only through something that runs on game time (a window's opening clip, the event's release).</summary>
    public bool NeedsGameTime { get; init; }
    /// <summary>From field 1 on, the fields repeat in groups of this many (0: they do not).</summary>
    public int Repeat { get; init; }
    /// <summary>For a line that turns story switches: on (true) or off (false); null for one that turns none.</summary>
    public bool? Turns { get; init; }
    /// <summary>What the line does to game time.</summary>
    public TimeEffect Time { get; init; }
    /// <summary>The name of an object the line makes, that later lines may name ("" for none).</summary>
    public string Makes { get; init; } = "";
    /// <summary>With field 1 this text, the line also asks for one more line later (when a fade ends), so the line after it must go on at once.</summary>
    public string? AsksLaterWith { get; init; }
    /// <summary>A line of this row takes the field camera from her, unless its field 2 is this text, which gives it back.</summary>
    public string? CameraBackWith { get; init; }
    /// <summary>Whether "TimeScale:0" before it leaves the line waiting for good.</summary>
    public bool StopsWithTime => WaitsOnGameTime || NeedsGameTime;

    /// <summary>The row field that field <paramref name="index"/> of a line is, or null when the row has none there.</summary>
    public CommandField? FieldAt(int index)
    {
        if (Repeat > 0 && index > Repeat) index = (index - 1) % Repeat + 1;
        foreach (var f in Fields) if (f.Index == index) return f;
        return null;
    }
    /// <summary>The fields it reads, in rising order of index.</summary>
    public ImmutableArray<CommandField> Fields { get; }
    /// <summary>The number of fields (the name included) a line must have: one past the last field it cannot leave out.</summary>
    public int RequiredCount { get; }
    internal Action<EventOperator> Run { get; }

    /// <summary>Whether the line may, on some path, not ask for the next line itself (so a loop through it is not frozen).</summary>
    public bool MayStop => GoesOn is CommandGoesOn.Waits or CommandGoesOn.Ends;

    public override string ToString() => Name;
}

public partial class EventOperator
{
    private static CommandField F(int i, string name, FieldKind kind, string about, bool optional = false) => new(i, name, kind, about, optional);
    private static CommandField M(int i, string name, int of, string about, bool optional = false) => new(i, name, FieldKind.Method, about, optional, Of: of);
    private static CommandField A(int i, string name, int of, string about, bool optional = false) => new(i, name, FieldKind.Argument, about, optional, Of: of);
    private static CommandField J(int i, string name, JumpForms forms, string about) => new(i, name, FieldKind.Jump, about, Jumps: forms);
    private static EventCommand C(string name, CommandGoesOn goesOn, string effect, Action<EventOperator> run, params CommandField[] fields) =>
        new(name, goesOn, effect, null, run, fields);
    private static EventCommand W(string name, string effect, string waitsFor, Action<EventOperator> run, params CommandField[] fields) =>
        new(name, CommandGoesOn.Waits, effect, waitsFor, run, fields);
    // A command whose wait runs on game time.
    private static EventCommand G(string name, string effect, string waitsFor, Action<EventOperator> run, params CommandField[] fields) =>
        new(name, CommandGoesOn.Waits, effect, waitsFor + " (game time)", run, fields) { WaitsOnGameTime = true };

    private static ValueRange AtLeast(double least) => new(least, double.NaN, double.NaN);

    private const JumpForms AnyJump = JumpForms.Line | JumpForms.Next | JumpForms.Relative;
    private const JumpForms LineOrNext = JumpForms.Line | JumpForms.Next;
    private const CommandGoesOn Itself = CommandGoesOn.Itself, Jumps = CommandGoesOn.Jump, Ends = CommandGoesOn.Ends;

    /// <summary>Every command a script line may name, in the order a guide lists them. The table is closed.</summary>
    public static readonly ImmutableArray<EventCommand> CommandTable = ImmutableArray.Create(
        G("Wait", "starts the wait countdown", "the end of the countdown", static o => o.StartWait(o.Field(1)),
            F(1, "seconds", FieldKind.Number, "seconds of game time to wait; 0 ends in the next frame") with
            {
                Range = AtLeast(0), WarnAbove = EventOperator.LongestWait,
                Unlikely = "the field stays held that long (milliseconds written as seconds?)",
            }),
        C("NextEventAndWaitCommandFromOutside", Itself, "sets the outside-command mark: the next talk or movement of this run waits for something outside it",
            static o => o.NextEventAndWaitCommandFromOutside()),
        G("CharacterTalk", "opens or refills the talk window", "a touch after the text has typed, the skip button, or the automatic talk advance",
            static o => o.CharacterTalk(),
            F(1, "speaker", FieldKind.Speaker, "the speaker's portrait name"),
            F(2, "emotion", FieldKind.Text, "the portrait's emotion"),
            F(3, "talk id", FieldKind.TalkId, "the talk line's id in the talk table"),
            F(4, "side", FieldKind.Text, "the portrait side")),
        C("MiniTalk", Itself, "a speech bubble over an object", static o => o.MiniTalk(),
            F(1, "object", FieldKind.Object, "the scene object the bubble hangs over"),
            F(3, "talk id", FieldKind.TalkId, "the talk line's id (field 2 is not read)")),
        G("Narration", "the narration overlay", "the end of the overlay", static o => o.Narration(),
            F(3, "talk id", FieldKind.TalkId, "the talk line's id (fields 1 and 2 are not read)"),
            F(4, "seconds", FieldKind.Text, "how long the overlay shows")),
        C("EmotionBox", Itself, "emotion icons over an object or a family", static o => o.EmotionBox(),
            F(1, "object", FieldKind.Object, "a scene object, or a family range base_a~b"),
            F(2, "emotion", FieldKind.Text, "the emotion icon's name")),
        C("InfoMessage", Itself, "a self-closing message pop-up", static o => o.InfoMessage(),
            F(1, "info text", FieldKind.InfoText, "the info text's number")),
        C("Illustration", Itself, "game time scale 1; shows illustrations, or closes them with \"close\"", static o => o.Illustration(),
            F(1, "layers", FieldKind.Text, "the illustration layer list, or \"close\"")) with { Time = TimeEffect.Restores, AsksLaterWith = "close" },
        C("MakePanel", Itself, "opens a window", static o => o.MakePanel(),
            F(1, "window", FieldKind.Window, "the window's name")) with { NeedsGameTime = true },
        C("SignObj", Itself, "a pointer over an object", static o => o.SignObj(),
            F(1, "target", FieldKind.Object, "a scene object, or \"uiSign#\" and a UI object's name")) with { Makes = UIOperator.SignName },
        C("ScreenColorEffect", Itself, "a full-screen colour fade", static o => { o.ScreenColorEffect(o.Field(1), o.Field(2)); o.DoNextEvent(); },
            F(1, "colour", FieldKind.Text, "red, green, blue and alpha decimals joined by \",\""),
            F(2, "seconds", FieldKind.Number, "the fade's length")),
        C("ShakeEffect", Itself, "a camera shake", static o => o.Shake(),
            F(1, "power", FieldKind.Number, "how far the camera shakes"),
            F(2, "seconds", FieldKind.Number, "how long it shakes")),
        C("CameraLenseColor", Itself, "the lens colour, and night or day", static o => { o.SetCameraLenseColor(o.Field(1)); o.DoNextEvent(); },
            F(1, "projector", FieldKind.Text, "a projector's name (\"blueNight\" makes it night), or \"none\" for day")),
        G("CameraMovement", "a camera glide to a target", "the camera's arrival", static o => o.CameraMovement(),
            F(1, "target", FieldKind.Object, "the object to glide to, or \"self\" for the event point"),
            F(2, "view", FieldKind.Text, "the field-of-view change, or \"check\" for the encounter's approach check"),
            F(3, "keep", FieldKind.Text, "\"0\" lets the camera go after arrival; anything else keeps it on the target")),
        G("CameraView", "a camera glide while looking at an object", "the end of the glide", static o => o.CameraView(),
            F(1, "look at", FieldKind.Object, "the object to look at"),
            F(2, "point", FieldKind.Object, "the object to glide to, or \"iniCameraPoint\" to glide back")) with { CameraBackWith = "iniCameraPoint" },
        G("TargetMovement", "moves characters and objects", "the arrival (at once after the outside-command mark)", static o => o.TargetMovement(),
            F(1, "mover", FieldKind.Object, "the object, \"playerObj\", or a family range base_a~b"),
            F(2, "destination kind", FieldKind.Text, "\"0\" an object's name; anything else a position"),
            F(3, "destination", FieldKind.Position, "an object's name (\"veziFront\" is in front of the player) or x,y,z"),
            F(4, "mode", FieldKind.Text, "0 walk, 1 straight move turning, 2 teleport, 3 straight move"),
            F(5, "speed", FieldKind.Number, "units a second") with { Range = new(double.NaN, 0, double.NaN), Breaks = "the mover never arrives and the event waits for good" },
            F(6, "start animation", FieldKind.Text, "the state played when the move starts", optional: true),
            F(7, "end animation", FieldKind.Text, "the state played on arrival", optional: true)),
        G("Animation", "plays an animation 0.01 s later", "the delayed call, which goes on", static o => o.AnimationLine(),
            F(1, "target", FieldKind.Object, "\"playerObj\", \"self\", an object or a family range"),
            F(2, "kind", FieldKind.Text, "\"0\" an animator state; anything else a legacy clip"),
            F(3, "animation", FieldKind.Text, "the state or clip"),
            F(4, "fade", FieldKind.Number, "the cross-fade in seconds"),
            F(5, "speed", FieldKind.Number, "the playing speed")),
        C("Rotation", Itself, "sets an object's yaw", static o => o.RotationLine(),
            F(1, "object", FieldKind.Object, "the object or \"playerObj\""),
            F(2, "yaw", FieldKind.Number, "degrees about the vertical axis")),
        C("LookAt", Itself, "turns an object toward a target", static o => o.LookAtLine(),
            F(1, "object", FieldKind.Object, "the object that turns"),
            F(2, "target", FieldKind.Object, "the object to face, or \"nowEventPoint\" / \"nowEvent\"")),
        C("SetPlayerFace", Itself, "the player's face texture", static o => o.SetPlayerFace(),
            F(1, "face", FieldKind.Text, "the face's name (texture Character/vezi_face_ + name)")),
        C("MakeObject", Itself, "creates objects from a template", static o => o.MakeObject(),
            F(1, "template", FieldKind.Template, "the template's resource path"),
            F(2, "place", FieldKind.Object, "an object, \"self\", or a family range (one copy a member)"),
            F(3, "yaw", FieldKind.Number, "degrees about the vertical axis"),
            F(4, "name", FieldKind.NewObject, "the new object's name (a family's copies get the member's number appended)"),
            F(5, "component", FieldKind.Text, "a component a script may add, or empty", optional: true),
            M(6, "method", 4, "a message sent to the new object, or empty", optional: true),
            A(7, "argument", 6, "the message's argument, or empty", optional: true)),
        C("Destroy", Itself, "removes objects", static o => o.DestroyLine(),
            F(1, "what", FieldKind.Object, "an object, a family range, \"oldAnimal\", \"itemObj\" or \"enemyObj\"")),
        C("SetParent", Itself, "re-parents an object", static o => o.SetParentLine(),
            F(1, "object", FieldKind.Object, "the object"),
            F(2, "parent", FieldKind.Object, "its new parent")),
        C("SendMessageToTarget", Itself, "a message by method name", static o => o.SendMessageLine(),
            F(1, "object", FieldKind.Object, "the receiving object (\"SystemManager\" reaches the game's hooks)"),
            M(2, "method", 1, "the method's name"),
            A(3, "argument", 2, "its text argument; empty sends none", optional: true)),
        C("AddComponentAndSendMessageToTarget", Itself, "adds a component, then sends a message; \"StartEventDirectly\" hands the event to another point",
            static o => o.AddComponentAndSendLine(),
            F(1, "object", FieldKind.Object, "the receiving object"),
            M(2, "method", 1, "the method's name; \"StartEventDirectly\" hands the event over and this script stops"),
            A(3, "argument", 2, "its text argument; empty sends none", optional: true),
            F(4, "component", FieldKind.Text, "a component a script may add, or empty", optional: true)),
        C("SwitchOn", Itself, "story switches on (with their milestones)", static o => o.SwitchRange(true),
            F(1, "switches", FieldKind.SwitchRange, "a switch number, or a~b")) with { Turns = true },
        C("SwitchOff", Itself, "story switches off", static o => o.SwitchRange(false),
            F(1, "switches", FieldKind.SwitchRange, "a switch number, or a~b")) with { Turns = false },
        C("SwitchJump", Jumps, "branches on a story switch", static o => o.SwitchJump(),
            F(1, "switch", FieldKind.Switch, "the switch number"),
            J(2, "if on", AnyJump, "where the script goes on when the switch is on"),
            J(3, "if off", AnyJump, "where the script goes on when it is off")),
        C("CheckItem", Jumps, "branches on the inventory", static o => o.JumpTo(o.CheckItem(o.Field(1)) ? o.Field(2) : o.Field(3), relative: false),
            F(1, "items", FieldKind.ItemCounts, "item id, \"+\" and count, joined by \",\""),
            J(2, "if all held", JumpForms.Line, "the line to jump to when every entry is held"),
            J(3, "if not", JumpForms.Line, "the line to jump to otherwise")),
        C("ItemCheck", Jumps, "branches on one item", static o => o.ItemCheck(),
            F(1, "item", FieldKind.Item, "the item id"),
            F(2, "count", FieldKind.WholeNumber, "how many"),
            J(3, "if enough", LineOrNext, "where the script goes on when the inventory holds at least the count"),
            J(4, "if not", LineOrNext, "where it goes on otherwise")),
        C("CheckStat", Jumps, "branches on a stat", static o => o.CheckStat(),
            F(1, "stat", FieldKind.Stat, "maxHP, maxMP, str, sp, agt or def (any other name takes the jump for below)"),
            F(2, "value", FieldKind.Number, "the value to reach"),
            J(3, "if at least", JumpForms.Line, "the line to jump to when the stat is at least the value"),
            J(4, "if below", JumpForms.Line, "the line to jump to otherwise")),
        C("CheckHPMP", Jumps, "branches on HP or MP", static o => o.CheckHPMP(),
            F(1, "test", FieldKind.HpMpList, "\"HP\" (else MP), \"percent\" (else absolute), the value, the jump line if enough, the jump line if short, joined by \",\"")),
        C("AddTip", Itself, "queues a tip for the journal", static o => o.AddTipLine(),
            F(1, "tip type", FieldKind.Text, "the tip's type"),
            F(2, "info text", FieldKind.InfoText, "the tip's info text number"),
            F(3, "delay", FieldKind.Number, "seconds until the queue is added; \"0\" at once")),
        W("GetItem", "the result window with a gift", "the result window's close (outside the home scene); at once for a \"custom\" point whose item is \"none\"",
            static o => o.GetItem(),
            F(1, "gift", FieldKind.Gift, "an item id, an id with \"+\" and a count, or \"custom\" for the point's item"),
            F(2, "count", FieldKind.WholeNumber, "how many, when field 1 has no \"+\"", optional: true) with { Range = AtLeast(1), Breaks = "the gift is shown and never given" }) with { NeedsGameTime = true },
        W("QuestionWindow", "a yes/no question", "the answer", static o => o.QuestionWindow(),
            F(1, "info text", FieldKind.InfoText, "the question's info text number (58 is the battle question)"),
            M(2, "yes method", 3, "the method the yes button calls on the yes object (\"QuestionYes\" jumps)"),
            F(3, "yes object", FieldKind.Object, "its object (\"eventOperator\" is the interpreter)"),
            A(4, "yes line", 2, "the line \"QuestionYes\" jumps to"),
            M(5, "no method", 6, "the method the no button calls on the no object (\"QuestionNo\" jumps)"),
            F(6, "no object", FieldKind.Object, "its object"),
            A(7, "no line", 5, "the line \"QuestionNo\" jumps to")) with { NeedsGameTime = true },
        W("QuestionWindow_long", "a question with captioned buttons", "the answer", static o => o.QuestionWindowLong(),
            F(1, "info text", FieldKind.InfoText, "the question's info text number"),
            F(2, "yes caption", FieldKind.InfoText, "the yes button's info text number"),
            J(3, "yes line", JumpForms.Line, "the line the yes answer jumps to"),
            F(4, "no caption", FieldKind.InfoText, "the no button's info text number"),
            J(5, "no line", JumpForms.Line, "the line the no answer jumps to")) with { NeedsGameTime = true },
        W("Battle", "hands a battle to the battle subsystem", "the battle's hand-back", static o => o.BattleStart(),
            F(1, "participant", FieldKind.Object, "from field 1, groups of three: an object or \"self\", an enemy id (\"custom\" is the point's), a third field not read"),
            F(2, "enemy id", FieldKind.Enemy, "the participant's enemy id"),
            F(3, "unread", FieldKind.Text, "not read", optional: true)) with { Repeat = 3, Time = TimeEffect.Restores },
        C("BGM", Itself, "event music", static o => o.Bgm(),
            F(1, "music", FieldKind.Music, "the music's name"),
            F(2, "fade", FieldKind.Number, "fade seconds")),
        C("SoundEffect", Itself, "a one-shot sound effect", static o => { o.dataSet?.PlaySound(o.Field(1)); o.DoNextEvent(); },
            F(1, "sound", FieldKind.Sound, "the sound's name")),
        C("TimeScale", Itself, "the game time scale (0 stops game time: a later wait then never ends)", static o => o.TimeScale(),
            F(1, "factor", FieldKind.TimeFactor, "0 or more, at most the engine's largest scale")) with { Time = TimeEffect.Sets },
        C("SetTime", Itself, "the world time (0 also makes it day)", static o => o.SetTime(),
            F(1, "time", FieldKind.WholeNumber, "the world time")),
        C("SetIniStartPos", Itself, "the arrival point of the next scene", static o => o.SetIniStartPos(),
            F(1, "arrival", FieldKind.Arrival, "an object's name, or x,y,z"),
            F(2, "yaw", FieldKind.Text, "the arrival yaw", optional: true)),
        C("SetAnimal", Itself, "the following pet or mount", static o => o.SetAnimal(),
            F(1, "pet", FieldKind.Text, "a pet's name, \"self\" for the enemy just fought, or \"none\"")),
        C("HomeEventBool", Itself, "toggles the home-event flag", static o => { if (o.dataSet != null) o.SetHomeEvent(!o.dataSet.homeEvent); o.DoNextEvent(); }),
        C("HomeEventBool_Off", Itself, "clears the home-event flag", static o => { if (o.dataSet != null) o.SetHomeEvent(false); o.DoNextEvent(); }),
        C("DestroySkipButton", Itself, "toggles the talk window's skip button", static o => o.DestroySkipButton()),
        C("EndEvent", Ends, "ends the event", static o => o.EndEvent(),
            F(1, "ending", FieldKind.Ending, "\"End\" (done for the visit), \"Reset\" (live again) or \"DestroyEnd\" (removed)")) with { NeedsGameTime = true },
        C("ChangeScene", Ends, "loads a scene and ends the event", static o => o.ChangeSceneLine(),
            F(1, "scene", FieldKind.Scene, "the scene's name in the build list")) with { NeedsGameTime = true });

    /// <summary>The table by command name, compared exactly.</summary>
    public static readonly FrozenDictionary<string, EventCommand> Commands =
        CommandTable.ToFrozenDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>Every command a script line may name, exactly as written.</summary>
    public static readonly FrozenSet<string> CommandNames = CommandTable.Select(c => c.Name).ToFrozenSet(StringComparer.Ordinal);
}

/// <summary>The command table as the script author's guide prints it: one Markdown row a command.</summary>
public static class EventCommandGuide
{
    public const string Begin = "<!-- event commands: written from the command table -->";
    public const string End = "<!-- end of event commands -->";

    public static string Markdown()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| command | fields | what it does | goes on |\n|---|---|---|---|\n");
        foreach (var c in EventOperator.CommandTable)
        {
            var fields = c.Fields.Length == 0 ? "none" : string.Join("; ", c.Fields.Select(Describe));
            var goesOn = c.GoesOn switch
            {
                CommandGoesOn.Itself => "at once",
                CommandGoesOn.Jump => "jumps",
                CommandGoesOn.Waits => "waits: " + c.WaitsFor,
                _ => "ends the event",
            };
            sb.Append("| `").Append(c.Name).Append("` | ").Append(Cell(fields)).Append(" | ").Append(Cell(c.Effect)).Append(" | ").Append(Cell(goesOn)).Append(" |\n");
        }
        sb.Append(End).Append('\n');
        return sb.ToString();
    }

    private static string Describe(CommandField f)
    {
        var kind = f.Kind switch
        {
            FieldKind.Number or FieldKind.TimeFactor => ", a number",
            FieldKind.WholeNumber => ", a whole number",
            FieldKind.Switch => ", a switch",
            FieldKind.SwitchRange => ", a switch or a~b",
            FieldKind.Jump => ", a jump: " + string.Join(" or ", Forms(f.Jumps)),
            FieldKind.ItemCounts => ", id+count list",
            FieldKind.HpMpList => ", a five-part list",
            FieldKind.Object => ", an object",
            FieldKind.NewObject => ", a new object's name",
            FieldKind.TalkId => ", a talk id",
            FieldKind.InfoText => ", an info text",
            FieldKind.Speaker => ", a speaker",
            FieldKind.Item => ", an item",
            FieldKind.Gift => ", a gift",
            FieldKind.Enemy => ", an enemy id",
            FieldKind.Sound => ", a sound",
            FieldKind.Music => ", a music",
            FieldKind.Scene => ", a scene",
            FieldKind.Template => ", a template",
            FieldKind.Window => ", a window",
            FieldKind.Method => $", a hook sent to field {f.Of}",
            FieldKind.Argument => $", field {f.Of}'s argument",
            FieldKind.Position or FieldKind.Arrival => ", a place",
            _ => "",
        };
        var range = f.Range.ToString();
        return $"{f.Index} {f.Name}{kind}{(range.Length > 0 ? " " + range : "")}{(f.Optional ? " (may be left out)" : "")}: {f.About}";
    }

    private static IEnumerable<string> Forms(JumpForms forms)
    {
        if ((forms & JumpForms.Line) != 0) yield return "N";
        if ((forms & JumpForms.Next) != 0) yield return "\"next\"";
        if ((forms & JumpForms.Relative) != 0) yield return "\"+k\"";
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
}
