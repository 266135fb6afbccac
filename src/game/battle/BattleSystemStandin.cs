using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game;

// Stands in for what event scripts use of the battle controller until the battle exists: the camera shake that
// scripts start outside a battle, the fields the interpreter reads, and a battle hand-off that hands back at once.
public partial class BattleSystem
{
    public SceneObject? cameraTargetObj;
    public Vector3 rCameraPositionWithPlayerObj;
    public bool eventShaking;
    public bool shaking;
    public float shakePower;
    public float shakeTime;
    public Vector3 shakePos;
    public Vector3 iniCameraObjPos;
    public bool noChangeBattleBGM;
    public bool escaped;
    public string nowEnemyObjID = "";

    public void SetBattle(List<string> eventData)
    {
        World.Log.Warn($"battles are not built yet; the battle '{string.Join(':', eventData)}' is handed back at once");
        (eventOperator ?? GetComponent<EventOperator>())?.EndBattle();
    }

    public void ShakeScreen(float skp, float skt)
    {
        shakePower = skp;
        shakeTime = skt;
        shaking = true;
    }

    /// <summary>One frame of the shake: a random offset around the target's camera place, shrinking each frame.</summary>
    public void ShakeEffect()
    {
        if (!shaking) return;
        cameraTargetObj ??= World.Find("playerObj");
        if (cameraTargetObj == null) return;
        iniCameraObjPos = cameraTargetObj.Position + rCameraPositionWithPlayerObj;
        var camera = cameraObj != null && !cameraObj.IsRemoved ? cameraObj : World.Find("mainCamera");
        if (shakeTime <= 0f)
        {
            if (camera != null) camera.Position = iniCameraObjPos;
            shaking = false;
            return;
        }
        int a = World.Random.Range(-3, 3);
        int b = World.Random.Range(-3, 3);
        shakePos = new Vector3(0.1f * a, 0f, b) * shakePower;
        shakePower *= 0.9f;
        shakeTime -= World.Time.deltaTime;
    }

    protected override void Update()
    {
        if (eventShaking) ShakeEffect();
    }

    protected override void LateUpdate()
    {
        if (!eventShaking || !shaking || shakeTime <= 0f || iniCameraObjPos == Vector3.Zero) return;
        var camera = cameraObj != null && !cameraObj.IsRemoved ? cameraObj : World.Find("mainCamera");
        if (camera != null) camera.Position = iniCameraObjPos + shakePos;
    }
}
