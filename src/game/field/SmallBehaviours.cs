using System.Globalization;
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Small components for looks and simple story reactions, with their settings from the template or the scene.

/// <summary>Puts the night texture on its material when the scene is entered at night; by day nothing changes.</summary>
public class NightModeTexture : Component
{
    /// <summary>The texture its material takes when the scene is entered at night.</summary>
    public Texture? nightModeTexture;
    /// <summary>The material property that takes it ("_MainTex").</summary>
    public string textureID = "";

    protected override void Start()
    {
        if (Manager.Get<DataSet>(World) is not { nightMode: true }) return;
        if (GetComponent<MeshRenderer>()?.material is { } material) material.SetTexture(textureID, nightModeTexture);
        else World.Log.Warn($"NightModeTexture on '{Obj.Path}' has no mesh renderer with a material; the night texture is not set");
    }
}

/// <summary>Moves its object along its own forward axis.</summary>
public class ObjMoveFront : Component
{
    /// <summary>Units a second it moves along its own forward axis.</summary>
    public float MoveSpeed = 2f;

    protected override void Update() => Obj.Position += Obj.Forward * (MoveSpeed * World.Time.deltaTime);
}

/// <summary>Turns its object about its own z axis by <see cref="speed"/> degrees a second.</summary>
public class Rotate : Component
{
    /// <summary>Degrees a second it turns about its own z axis.</summary>
    public float speed;

    protected override void Update() => Obj.Rotate(new Vector3(0f, 0f, speed * World.Time.deltaTime));
}

/// <summary>Turns its object by the Euler angles <see cref="Axis"/> × <see cref="Speed"/> a second, in world space.</summary>
public class RotateObject : Component
{
    /// <summary>The Euler angles a second it turns by, in world space, times Speed.</summary>
    public Vector3 Axis = new(0f, 1f, 0f);
    /// <summary>The factor on Axis.</summary>
    public float Speed = 1f;

    protected override void Update() =>
        Obj.Rotation = Quaternion.Normalize(Rotations.Euler(Axis * (World.Time.deltaTime * Speed)) * Obj.Rotation);
}

/// <summary>Keeps its object's local scale at the scale it started with times <see cref="sizing"/>.</summary>
public class Scaler : Component
{
    /// <summary>Its scale as a multiple of its scale at the start, every late step; 0 makes it vanish.</summary>
    public float sizing;
    private Vector3 _start;

    protected override void Start() => _start = Obj.LocalScale;

    protected override void LateUpdate() => Obj.LocalScale = _start * sizing;
}

/// <summary>Turns its object to face the camera's side: forward along the camera's backward direction, up as the camera's.</summary>
public class Billboard : Component
{
    /// <summary>The camera it keeps facing.</summary>
    public Camera? camera;

    private static readonly Quaternion HalfTurn = Rotations.Euler(0f, 180f, 0f);

    protected override void Update()
    {
        if (camera == null || camera.Obj.IsRemoved) return;
        Obj.Rotation = camera.Obj.Rotation * HalfTurn;
    }
}

/// <summary>Bubbles that follow the player's speed: 2 a second standing, 2 + 50 × her speed moving.</summary>
public class BubbleRate : Component
{
    private ParticleSystem? _particles;
    private NavMeshAgent? _agent;

    protected override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        _agent = World.Find("playerObj")?.GetComponent<NavMeshAgent>();
    }

    protected override void Update()
    {
        if (_particles == null) return;
        float speed = _agent != null && !_agent.Obj.IsRemoved ? _agent.velocity.Length() : 0f;
        _particles.emissionRate = 2f + 50f * speed;
    }
}

/// <summary>A light whose range grows at 55 a second up to the maximum a script gives.</summary>
public class LightControl : Component
{
    private Light? _light;
    private bool _growing;
    private float _max;

    /// <summary>The range to grow to, as a number with "." as the decimal point; a script hook.</summary>
    public void RangeOn(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float max))
        {
            World.Log.Warn($"LightControl on '{Obj.Path}': range '{s}' is no number; the light does not grow");
            return;
        }
        _light = GetComponent<Light>();
        if (_light == null)
        {
            World.Log.Warn($"LightControl on '{Obj.Path}' has no light; nothing grows");
            return;
        }
        _max = max;
        _growing = true;
    }

    protected override void Update()
    {
        if (!_growing || _light == null) return;
        if (_light.range < _max) _light.range += 55f * World.Time.deltaTime;
        else _growing = false;
    }
}

/// <summary>Shows the sprite that goes with the stored language.</summary>
public class ChangeSprite : Component
{
    /// <summary>Language codes; the entry equal to the stored language choice picks the sprite.</summary>
    public List<string> languageOption = new();
    /// <summary>The sprite resource for each entry of languageOption, in the same order.</summary>
    public List<string> spriteName = new();

    protected override void Start()
    {
        if (languageOption.Count == 0) return;
        int i = languageOption.IndexOf(World.Settings.GetString("languageOption"));
        if (i < 0) return;
        if (i >= spriteName.Count)
        {
            World.Log.Warn($"ChangeSprite on '{Obj.Path}': language '{languageOption[i]}' has no sprite in spriteName; the picture stays");
            return;
        }
        var image = GetComponent<Image>();
        if (image == null) World.Log.Warn($"ChangeSprite on '{Obj.Path}' has no image; the picture stays");
        else image.sprite = World.Resources.Load<Sprite>(spriteName[i]);
    }
}

/// <summary>A trigger volume that turns story switches on, and others off 0.1 s later, when the player walks in.</summary>
public class ColliderSwitch : Component
{
    /// <summary>Story switches turned on when she walks into its trigger volume.</summary>
    [Takes(FieldKind.Switch, TurnsOn = true)]
    public List<int> OnSwitchsIfTouch = new();
    /// <summary>Story switches turned off 0.1 s after she walks in.</summary>
    [Takes(FieldKind.Switch)]
    public List<int> OffSwitchsIfTouch = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj.Name != "playerObj") return;
        Set(OnSwitchsIfTouch, true);
        if (OffSwitchsIfTouch.Count > 0) Invoke(nameof(OffSwitch), 0.1f);
    }

    public void OffSwitch() => Set(OffSwitchsIfTouch, false);

    private void Set(List<int> numbers, bool on)
    {
        var ds = Manager.Get<DataSet>(World);
        if (ds == null) return;
        foreach (int n in numbers)
        {
            if ((uint)n < (uint)ds.switchList.Length) ds.switchList[n] = on;
            else World.Log.Warn($"ColliderSwitch on '{Obj.Path}': story switch {n} is outside the switch list of {ds.switchList.Length} flags");
        }
    }
}

/// <summary>Script hooks that show and hide its object's projector.</summary>
public class ProjectorControl : Component
{
    public void SetOn() => Switch(true);
    public void SetOff() => Switch(false);

    private void Switch(bool on)
    {
        if (GetComponent<Projector>() is { } projector) projector.Enabled = on;
        else World.Log.Warn($"ProjectorControl on '{Obj.Path}' has no projector");
    }
}

/// <summary>A script hook that lets its object's rigid body fall.</summary>
public class RigidControl : Component
{
    public void UseGravity()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null)
        {
            World.Log.Warn($"RigidControl on '{Obj.Path}' has no rigid body; nothing falls");
            return;
        }
        body.isKinematic = false;
        body.useGravity = true;
    }
}

/// <summary>Carries no behaviour; templates may hold it.</summary>
public class ColliderOff : Component;
