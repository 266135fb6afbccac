using System.Numerics;
using System.Text.Json;

namespace Vezi.Platform;

/// <summary>A picture for materials: a name and a size in pixels (no image data is needed headless).</summary>
public sealed class Texture(string name, float width, float height)
{
    public string name { get; } = name;
    public float width { get; } = width;
    public float height { get; } = height;
    public override string ToString() => name;
}

/// <summary>
/// Colours, textures and texture offsets by shader property name ("_Color", "_TintColor", "_MainTex",
/// "_EmissionMap"). A colour never set reads white, a texture never set none, an offset never set (0, 0).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    public Material(string name) => this.name = name;

    /// <summary>A copy with the same values.</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._offsets) _offsets[k] = v;
    }

    public string name { get; set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color value) => _colors[property] = value;

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    public void SetTexture(string property, Texture? value) => _textures[property] = value;

    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string property, Vector2 value) => _offsets[property] = value;

    public override string ToString() => name;
}

/// <summary>The resource kinds of this file: "texture" ("width,height") and "material".</summary>
internal static class RenderResources
{
    public static void Register(Resources resources)
    {
        resources.Register("texture", (path, e) =>
        {
            if (e.ValueKind == JsonValueKind.String && TextValues.TryParseVector2(e.GetString()!, out var size))
                return new Texture(Resources.LastPart(path), size.X, size.Y);
            throw new FormatException("a texture is written \"width,height\"");
        });
        resources.Register("material", (path, e) => ParseMaterial(resources, path, e));
    }

    /// <summary>{"colors": {"_TintColor": "r,g,b,a"}, "textures": {"_MainTex": "PATH"}, "offsets": {"_MainTex": "x,y"}}.</summary>
    private static Material ParseMaterial(Resources resources, string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a material is a JSON object");
        var m = new Material(Resources.LastPart(path));
        foreach (var group in e.EnumerateObject())
        {
            if (group.Name is not ("colors" or "textures" or "offsets")) throw new FormatException($"unknown property '{group.Name}' (colors, textures, offsets)");
            if (group.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{group.Name}\" must be an object of property names");
            foreach (var p in group.Value.EnumerateObject())
            {
                string text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException($"{group.Name}.{p.Name} must be a text");
                switch (group.Name)
                {
                    case "colors":
                        if (!TextValues.TryParseColor(text, out var c)) throw new FormatException($"colors.{p.Name}: expected \"r,g,b,a\"");
                        m.SetColor(p.Name, c);
                        break;
                    case "textures":
                        var t = resources.LoadQuiet(text, typeof(Texture), out var why) as Texture ?? throw new FormatException($"textures.{p.Name}: {why}");
                        m.SetTexture(p.Name, t);
                        break;
                    case "offsets":
                        if (!TextValues.TryParseVector2(text, out var o)) throw new FormatException($"offsets.{p.Name}: expected \"x,y\"");
                        m.SetTextureOffset(p.Name, o);
                        break;
                }
            }
        }
        return m;
    }
}

/// <summary>Draws its object's mesh with a material; shown while enabled.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared, _own;

    /// <summary>The material as given (shared with every renderer given the same one).</summary>
    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own copy of its material, made at the first read, so that changes stay on this object.</summary>
    public Material? material
    {
        get
        {
            if (_own == null && _shared != null) _own = new Material(_shared);
            return _own;
        }
        set { _shared = value; _own = null; }
    }

    public override string ToString() => $"MeshRenderer on {(Obj is null ? "?" : Obj.Path)}: {(Enabled ? "shown" : "hidden")}, {(_own ?? _shared)?.name ?? "no material"}";
}

/// <summary>A light: range, intensity and colour; lit while enabled.</summary>
public sealed class Light : Component
{
    /// <summary>How far the light reaches, in units.</summary>
    public float range = 10f;
    /// <summary>The light's brightness.</summary>
    public float intensity = 1f;
    /// <summary>The light's colour.</summary>
    public Color color = Color.White;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"Light on {(Obj is null ? "?" : Obj.Path)}: {(Enabled ? "on" : "off")}, range {range}, intensity {intensity}");
}

/// <summary>A projector (a decal such as a shadow or a target ring); shown while enabled.</summary>
public sealed class Projector : Component
{
}

/// <summary>
/// A particle system as state: whether it plays, whether it emits and at what rate, and the delay, size and
/// colour its particles start with. <see cref="Play"/> and <see cref="Stop"/> reach the particle systems of the
/// children too, as effects are built of several.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Plays when the object wakes.</summary>
    public bool playOnAwake = true;
    /// <summary>The system emits new particles.</summary>
    public bool emissionEnabled = true;
    /// <summary>Particles a second.</summary>
    public float emissionRate = 10f;
    /// <summary>Seconds from play to the first particle.</summary>
    public float startDelay;
    /// <summary>The size particles start with.</summary>
    public float startSize = 1f;
    /// <summary>The colour particles start with.</summary>
    public Color startColor = Color.White;

    public bool isPlaying { get; private set; }

    protected internal override void Awake()
    {
        if (playOnAwake) isPlaying = true;
    }

    public void Play(bool withChildren = true) => Set(Obj, true, withChildren, this);

    public void Stop(bool withChildren = true) => Set(Obj, false, withChildren, this);

    private static void Set(SceneObject o, bool playing, bool withChildren, ParticleSystem? own)
    {
        if (own != null) own.isPlaying = playing;
        else
        {
            var p = o.GetComponent<ParticleSystem>();
            if (p != null) p.isPlaying = playing;
        }
        if (!withChildren) return;
        for (int i = 0; i < o.ChildCount; i++) Set(o.GetChild(i), playing, true, null);
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"ParticleSystem on {(Obj is null ? "?" : Obj.Path)}: {(isPlaying ? "playing" : "stopped")}, emission {(emissionEnabled ? "on" : "off")} at {emissionRate}");
}
