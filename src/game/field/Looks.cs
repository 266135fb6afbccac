using System.Globalization;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Components that change how their object looks: by night, by the language, by the player's speed, or when a
// script names one of their methods.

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
        World.Log.Show("field", $"{Obj.Name}: its light grows to range {s}");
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

/// <summary>Script hooks that show and hide its object's projector.</summary>
public class ProjectorControl : Component
{
    public void SetOn() => Switch(true);
    public void SetOff() => Switch(false);

    private void Switch(bool on)
    {
        if (GetComponent<Projector>() is { } projector)
        {
            projector.Enabled = on;
            World.Log.Show("field", $"{Obj.Name}: its projector " + (on ? "on" : "off"));
        }
        else World.Log.Warn($"ProjectorControl on '{Obj.Path}' has no projector");
    }
}
