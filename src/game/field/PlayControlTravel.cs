using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Ways out of a field scene from the HUD: home magic (from the center menu or a lost battle), the same magic sent
// by a script toward home or any named point, and the return to the title. Home magic is a timed chain (its road,
// HomeMagicRoad, runs it): the talk at 3 s, the heroine gone at 3.5 s, the fade from 4.5 s and the next scene at 6.5 s.
public partial class PlayControl
{
    public const string DefaultHome = SceneRoads.DefaultHome;

    /// <summary>Home magic: she casts, vanishes and arrives at home.</summary>
    [Does("casts home magic")]
    public void ToHome()
    {
        if (homing) return;
        // The center-menu tutorial ends at the home button, whether the magic is cast or refused: refused, the
        // menu it held open with every other button greyed is hers again.
        EndCenterLesson();
        if (HomeMagicRoad.HomeRefused(World, dataSet)) return;
        if (!SceneRoads.Begin(World, "home magic")) return;
        BeginHomeMagic();
        if (openedCenter) CloseCenter();
        StopMoving();
        CastHomeMagic(talks: dataSet == null || dataSet.playerObjName != "vezi_2");
        if (dataSet is { } ds) SceneRoads.Change(World, "homing", () => ds.homing, v => ds.homing = v, true);
        World.Log.Show("field", "home magic");
    }

    /// <summary>Home magic toward <paramref name="info"/>: a scene, "," and the object she arrives at.</summary>
    [ScriptHook("home magic to the scene and arrival", Argument = HookArgument.SceneAndArrival)]
    public void Warp(string info) => ScriptWarp(info);

    /// <summary>Home magic home, without the house's arrival talk.</summary>
    [ScriptHook("home magic home, without the house's arrival talk")]
    public void WarpToHome() => ScriptWarp("");

    private void ScriptWarp(string info)
    {
        if (homing) return;
        if (info.Length > 0 && !info.Contains(',', StringComparison.Ordinal))
        {
            var point = eventOperator?.nowEventPoint;
            World.Log.Warn($"Warp '{info}' from {(point != null ? "event point '" + point.Name + "'" : "a script")}: not \"scene,arrival object\"; she stays");
            return;
        }
        if (info.Length > 0)
        {
            var scene = info[..info.IndexOf(',', StringComparison.Ordinal)];
            if (!SceneRoads.CanLoad(World, scene))
            {
                if (!SceneRoads.CanLoad(World, DefaultHome))
                {
                    HomeMagicRoad.Refuse(World, dataSet, scene);
                    return;
                }
                World.Log.Warn($"home magic: '{scene}' is no scene of the pack; she goes to {DefaultHome} instead");
                info = DefaultHome + ",startPoint";
            }
        }
        else if (HomeMagicRoad.HomeRefused(World, dataSet)) return;
        if (!SceneRoads.Begin(World, "home magic")) return;
        SceneRoads.Change(World, "the warp's arrival", () => customWarp, v => customWarp = v, info);
        if (dataSet is { } ds) SceneRoads.Change(World, "noAfterWarpTalk", () => ds.noAfterWarpTalk, v => ds.noAfterWarpTalk = v, true);
        StopMoving();
        BeginHomeMagic();
        CastHomeMagic(talks: false);
        // "scene,point": the player reads the place, by its name.
        var place = info.Split(',')[0];
        World.Log.Show("field", info.Length > 0 ? "warp to " + info : "warp home", info.Length > 0 ? "warp to " + (ui?.SceneName(place) ?? Log.InWords(place)) : "warp home");
    }

    /// <summary>
    /// Home magic takes the HUD's flag and the field (the hold first: the menu's close that may follow gives nothing
    /// back under it); a refused load gives both back, and the spell's own record drops the steps still waiting.
    /// </summary>
    private void BeginHomeMagic()
    {
        homing = true;
        Hold(HomeMagicHolder, HudParts.All);
        SceneRoads.Keep(World, "home magic", () =>
        {
            homing = false;
            Let(HomeMagicHolder);
        });
    }

    /// <summary>The spell from where she stands in the field: she turns to the camera, and arrives where the road goes.</summary>
    private void CastHomeMagic(bool talks) => HomeMagicRoad.Cast(this, new HomeMagicRoad.Way
    {
        Body = Body, Player = () => player, State = dataSet, Ui = ui, Events = eventOperator,
        Turns = true, Talks = talks, TakesHome = true, Load = LoadArrival,
    });

    private SceneObject? Body() => playerObj != null && !playerObj.IsRemoving ? playerObj : null;

    /// <summary>The scene of the warp, or home, with the home-magic arrival.</summary>
    private void LoadArrival()
    {
        string scene, arrival;
        var ds = dataSet;
        if (customWarp.Length > 0)
        {
            int comma = customWarp.IndexOf(',');
            scene = customWarp[..comma];
            arrival = customWarp[(comma + 1)..];
        }
        else
        {
            arrival = "startPoint";
            // Its start warned already when the home is not in this build.
            scene = SceneRoads.HomeToLoad(World, ds?.nowHomeLocation ?? "");
        }
        World.Log.Show("field", "arrive in " + scene, "arrive in " + (ui?.SceneName(scene) ?? Log.InWords(scene)));
        // Refused, the road's record gives everything back: she stands where she cast, the field is hers.
        SceneRoads.Load(World, "home magic", scene, "she stays where she cast it", () =>
        {
            customWarp = "";
            if (ds != null)
            {
                ds.iniStartPos = arrival;
                ds.afterHomeMagic = true;
            }
            ui?.panelList.Clear();
        });
    }

    /// <summary>Asks whether to go back to the title.</summary>
    [Does("returns to the title")]
    public void ToTitle() => _titleQuestion = ui?.ShowQuestionWindowYN(InfoTexts.ReturnToTitle, Obj, nameof(ToTitleStart), Obj, "CloseNowWindow");

    // The question whether to go back to the title: its yes closes it, by reference.
    private SceneObject? _titleQuestion;

    public void ToTitleStart()
    {
        ui?.CloseOpenWindow(_titleQuestion);
        StartToTitle();
    }

    /// <summary>
    /// The return to the title once its question is answered, unless the build lacks the title or another road
    /// runs; whether it began. Its last step lives here on the HUD, which stays until the scene changes.
    /// </summary>
    internal bool StartToTitle()
    {
        if (!SceneRoads.CanLoad(World, "Title"))
        {
            SceneRoads.Refuse(World, "return to the title", "Title", "the field is given back");
            return false;
        }
        if (!SceneRoads.Begin(World, "return to the title")) return false;
        // Taken first: the menu's close below gives nothing back under it.
        Hold(ToTitleHolder, HudParts.CenterButton | HudParts.Joystick);
        CloseCenter();
        eventOperator?.ScreenColorEffect("0,0,0,1", "2");
        Invoke(nameof(ToTitleFinal), 2f);
        return true;
    }

    public void ToTitleFinal()
    {
        if (SceneRoads.Load(World, "return to the title", "Title"))
        {
            ui?.panelList.Clear();
            return;
        }
        Let(ToTitleHolder);
    }

    [ScriptHook("back to the title")]
    public void ToTitleDirectly()
    {
        if (!SceneRoads.CanLoad(World, "Title"))
        {
            SceneRoads.Refuse(World, "return to the title", "Title", "the script goes on");
            return;
        }
        Hold(ToTitleHolder, HudParts.CenterButton | HudParts.Joystick);
        ui?.panelList.Clear();
        if (!SceneRoads.Load(World, "return to the title", "Title")) Let(ToTitleHolder);
    }
}
