using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.Menus;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// What a button does is read from the words beside the method its target answers it with: the item or window its
/// argument names is filled in, a button nothing aims yet is told by any class's words for its message, and a
/// method that declares none gives no words.
/// </summary>
public class ButtonWordsTests
{
    public static TheoryData<Type?, string, string, string?> Buttons => new()
    {
        { typeof(PlayControl), "ShowCenter", "", "opens the center menu" },
        { typeof(PlayControl), "CreateWindow", "panel_warpList", "opens the warp list" },
        // A window opener that names no window says nothing of which.
        { typeof(PlayControl), "CreateWindow", "", null },
        { typeof(ItemBoxPanel), "ShowItemInfo", "herb", "opens the info of the Herb" },
        { typeof(ItemBoxPanel), "ShowItemInfo", "", "opens the info of this entry" },
        // Not aimed yet: the message's words, whoever declares them.
        { null, "ShowTip", "", "opens the tip journal" },
        { typeof(SubPlayer), "SetStart", "", null },
        // Its target's own words, never another class's for the same message (the pot's "makes it").
        { typeof(MakeObjectByTiming), "Make", "", null },
        { null, "NoSuchMessage", "", null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_is_told_by_the_words_of_the_method_that_answers_it(Type? target, string method, string arg, string? expected)
    {
        var host = TestHost.Start(TestHost.Pack());
        var world = host.World;
        var basic = world.CreateObject("button").AddComponent<ButtonBasic>();
        basic.functionName = method;
        basic.multiValues = arg.Length > 0;
        basic.stringMessage = arg;
        if (target != null)
        {
            var o = world.CreateObject("target");
            o.AddComponent(target);
            basic.targetObj = o;
        }
        Assert.Equal(expected, ButtonWords.Of(basic, a => a == "herb" ? "the Herb" : null));
    }
}
