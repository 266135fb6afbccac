using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The overhead map: a camera 100 units above the player, looking straight down, with a mark for her direction.
public partial class PlayControl
{
    public const float MapHeight = 100f;

    /// <summary>
    /// The open map holds the field: it took the lock, or took over the center menu's. An event that starts under
    /// the map takes the lock over, and the map's close then leaves it, the bar and the joystick to the event.
    /// </summary>
    private bool _mapHoldsField;

    private bool MapMayHoldField => !EventRuns || centerOpened || IsInvoking(nameof(SetOPF));

    /// <summary>Opens the overhead map, or closes it when it is shown.</summary>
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
            _mapHoldsField = MapMayHoldField;
            if (!MakeMapCamera()) return;
            // An event holds the field already: the new camera opens like a camera made before.
            if (eventRuns) OpenMap();
            else
            {
                mapOn = true;
                SetInteractable(mapCloseButton, true);
                recenter = centerOpened;
                CloseCenter();
                HideBottomBar();
                if (eventOperator != null) eventOperator.eventOperating = true;
                TurnDirectionMark();
                SwitchSignCamera(true);
            }
        }
        else OpenMap();
        JoystickComponent?.Hide();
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
        if (!mapOn) _mapHoldsField = MapMayHoldField;
        recenter = centerOpened;
        if (eventOperator != null) eventOperator.eventOperating = true;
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
        HideBottomBar();
    }

    private void CloseMap()
    {
        mapOn = false;
        SetInteractable(mapCloseButton, false);
        bool held = _mapHoldsField;
        _mapHoldsField = false;
        SwitchSignCamera(false);
        var camera = mapCameraObj?.GetComponent<Camera>();
        if (camera != null) camera.Enabled = false;
        ShowMark(false);
        World.Log.Show("field", "map closed");
        // A map opened inside the center menu's 0.2 s release took that release over: the center button the menu
        // greyed comes back, also when an event took the field under the map (the event's bar keeps it out of reach
        // until the event ends). A menu the map reopens greys it again.
        SetCenterButton(1f, true);
        if (!held)
        {
            recenter = false;
            return;
        }
        if (eventOperator != null) eventOperator.eventOperating = false;
        ShowBottomBar();
        JoystickComponent?.Show();
        if (!recenter) return;
        recenter = false;
        ShowCenter();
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
