using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The overhead map: a camera 100 units above the player, looking straight down, with a mark for her direction.
public partial class PlayControl
{
    public const float MapHeight = 100f;

    // The open map holds the field with a holder of its own and hides the whole HUD; its close lets only that
    // holder go, so an event, a floor plate or the center menu's tail keeps what it holds.
    private const HudParts MapHides = HudParts.All;

    /// <summary>Opens the overhead map, or closes it when it is shown.</summary>
    [Does("shows or hides the overhead map")]
    public void ShowMap()
    {
        if (!PlayerPresent || playerTrans == null) return;
        StopMoving();
        if (mapOn)
        {
            CloseMap();
            return;
        }
        if (mapCameraObj == null || mapCameraObj.IsRemoved)
        {
            bool eventRuns = EventRuns;
            if (!MakeMapCamera()) return;
            // An event holds the field already: the new camera opens like a camera made before.
            if (eventRuns) OpenMap();
            else
            {
                // Taken first: the menu's close below gives nothing back under it.
                Hold(MapHolder, MapHides);
                mapOn = true;
                SetInteractable(mapCloseButton, true);
                recenter = centerOpened;
                CloseCenter();
                TurnDirectionMark();
                SwitchSignCamera(true);
            }
        }
        else OpenMap();
        World.Log.Show("field", "map opened");
    }

    private bool MakeMapCamera()
    {
        var template = World.Resources.Load<Template>("UI/mapCamera");
        if (template == null) return false;
        var cam = World.Instantiate(template, playerTrans!.Position + new Vector3(0f, MapHeight, 0f), Rotations.Euler(90f, 0f, 0f));
        mapCameraObj = cam;
        dirObj = cam.Find("dirObj");
        if (dirObj == null) World.Log.Warn("template \"UI/mapCamera\" has no child \"dirObj\"; the map shows no direction mark");
        else dirObj.SetParent(null, keepWorldPlacement: true);
        return true;
    }

    private void OpenMap()
    {
        recenter = centerOpened;
        Hold(MapHolder, MapHides);
        mapOn = true;
        SetInteractable(mapCloseButton, true);
        CloseCenter();
        var at = playerTrans!.Position;
        var camera = mapCameraObj!.GetComponent<Camera>();
        if (camera != null) camera.Enabled = true;
        mapCameraObj.Position = at + new Vector3(0f, MapHeight, 0f);
        if (dirObj != null && !dirObj.IsRemoved) dirObj.Position = at + new Vector3(0f, MapHeight - 1f, 0f);
        SwitchSignCamera(true);
        TurnDirectionMark();
        ShowMark(true);
    }

    private void CloseMap()
    {
        mapOn = false;
        SetInteractable(mapCloseButton, false);
        SwitchSignCamera(false);
        var camera = mapCameraObj?.GetComponent<Camera>();
        if (camera != null) camera.Enabled = false;
        ShowMark(false);
        World.Log.Show("field", "map closed");
        // What no other holder keeps hidden comes back with the map's release. The center menu the map was opened
        // from opens again, unless a script took the field under the map.
        Let(MapHolder);
        bool reopen = recenter && eventOperator is not { ScriptRuns: true };
        recenter = false;
        if (reopen) ShowCenter();
    }

    private void TurnDirectionMark()
    {
        if (dirObj == null || dirObj.IsRemoved || playerTrans == null) return;
        dirObj.Rotation = Rotations.Euler(90f, playerTrans.EulerAngles.Y, 0f);
    }

    private void SwitchSignCamera(bool on)
    {
        var camera = mapCameraObj?.Find("signObjCamera")?.GetComponent<Camera>();
        if (camera != null) camera.Enabled = on;
    }

    private void ShowMark(bool shown)
    {
        var mesh = dirObj?.Find("obj")?.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Enabled = shown;
    }
}
