using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Ways out of a field scene from the HUD: home magic (from the center menu or a lost battle), the same magic sent
// by a script toward home or any named point, and the return to the title. Home magic is a timed chain: the
// talk at 3 s, the heroine gone at 3.5 s, the fade from 4.5 s and the next scene at 6.5 s.
public partial class PlayControl
{
    public const string DefaultHome = SceneRoads.DefaultHome;
    /// <summary>The yaw she turns to for home magic; the after-warp talk shows only when she did.</summary>
    public const float HomeMagicYaw = 150f;

    /// <summary>Home magic: she casts, vanishes and arrives at home.</summary>
    public void ToHome()
    {
        if (homing) return;
        // The center-menu tutorial ends at the home button, whether the magic is cast or refused: refused, the
        // menu it held open with every other button greyed is hers again.
        if (tutoring)
        {
            var sign = World.Find("signObj");
            if (sign != null) UIOperator.Discard(sign);
            tutoring = false;
            ReleasePlayUI();
        }
        // Refused before she casts: once she has vanished there is no way back.
        var home = dataSet?.nowHomeLocation ?? "";
        if (SceneRoads.HomeScene(World, home, "home magic", warn: true).Length == 0)
        {
            SceneRoads.Refuse(World, "home magic", home.Length > 0 ? home : DefaultHome, "she stays");
            return;
        }
        if (!SceneRoads.Begin(World, "home magic")) return;
        BeginHomeMagic();
        if (openedCenter) CloseCenter();
        StopMoving();
        CastHomeMagic();
        if (dataSet is { } ds) SceneRoads.Change(World, "homing", () => ds.homing, v => ds.homing = v, true);
        if (dataSet == null || dataSet.playerObjName != "vezi_2") Invoke(nameof(WarpTalk), 3f);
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
                    SceneRoads.Refuse(World, "home magic", scene, "she stays");
                    return;
                }
                World.Log.Warn($"home magic: '{scene}' is no scene of the pack; she goes to {DefaultHome} instead");
                info = DefaultHome + ",startPoint";
            }
        }
        else
        {
            var home = dataSet?.nowHomeLocation ?? "";
            if (SceneRoads.HomeScene(World, home, "home magic", warn: true).Length == 0)
            {
                SceneRoads.Refuse(World, "home magic", home.Length > 0 ? home : DefaultHome, "she stays");
                return;
            }
        }
        if (!SceneRoads.Begin(World, "home magic")) return;
        SceneRoads.Change(World, "the warp's arrival", () => customWarp, v => customWarp = v, info);
        if (dataSet is { } ds) SceneRoads.Change(World, "noAfterWarpTalk", () => ds.noAfterWarpTalk, v => ds.noAfterWarpTalk = v, true);
        StopMoving();
        BeginHomeMagic();
        CastHomeMagic();
        World.Log.Show("field", info.Length > 0 ? "warp to " + info : "warp home", info.Length > 0 ? "warp to " + (ui?.SceneName(info) ?? Log.InWords(info)) : "warp home");
    }

    /// <summary>
    /// Home magic takes the HUD's flag and the field (the hold first: the menu's close that may follow gives nothing
    /// back under it); a refused load gives both back, and the steps still waiting are dropped.
    /// </summary>
    private void BeginHomeMagic()
    {
        homing = true;
        Hold(HomeMagicHolder, HudParts.All);
        SceneRoads.Keep(World, "home magic", () =>
        {
            CancelInvoke(nameof(WarpTalk));
            CancelInvoke(nameof(HideCharacter));
            CancelInvoke(nameof(HomeWarp));
            CancelInvoke(nameof(ChangeScene));
            homing = false;
            Let(HomeMagicHolder);
        });
    }

    /// <summary>The spell itself: her cast, its sound, the vanish to come, her turn and the light at her feet.</summary>
    private void CastHomeMagic()
    {
        var body = Body();
        if (body != null)
        {
            var turn = body.Rotation;
            SceneRoads.Keep(World, "her facing", () =>
            {
                if (body.IsRemoving) return;
                body.Rotation = turn;
                player?.Animate("idle_standing", 0.2f);
            });
        }
        player?.Animate("homeMagic", 0.2f);
        dataSet?.PlaySound("magic_1");
        Invoke(nameof(HideCharacter), 3.5f);
        if (body != null && dataSet is not { lose: true }) body.Rotation = Rotations.Euler(new Vector3(0f, HomeMagicYaw, 0f));
        var effect = World.Resources.Load<Template>("Effect/homeMagic");
        if (effect != null && body != null) World.Instantiate(effect, body.Position + new Vector3(0.3f, 0f, -0.3f), Quaternion.Identity);
        if (dataSet is { } ds) SceneRoads.Change(World, "specificFootSoundMode", () => ds.specificFootSoundMode, v => ds.specificFootSoundMode = v, false);
    }

    private SceneObject? Body() => playerObj != null && !playerObj.IsRemoving ? playerObj : null;

    /// <summary>She says her line where she stands, unless she was not turned (after a lost battle).</summary>
    public void WarpTalk()
    {
        var body = Body();
        if (body == null || ui == null) return;
        if (MathF.Abs(body.EulerAngles.Y - HomeMagicYaw) > 0.01f) return;
        HomeMagicSteps.Say(World, ui, body);
    }

    public void HideCharacter()
    {
        HomeMagicSteps.Vanish(World, dataSet, Body());
        Invoke(nameof(HomeWarp), 1f);
    }

    public void HomeWarp()
    {
        eventOperator?.ScreenColorEffect("0,0,0,1", "2");
        Invoke(nameof(ChangeScene), 2f);
    }

    /// <summary>The scene of the warp, or home, with the home-magic arrival.</summary>
    public void ChangeScene()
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
