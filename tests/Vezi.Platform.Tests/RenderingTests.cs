/*
 * Builds small content packs, makes worlds from them and checks what materials, textures and
 * particle systems read back from JSON. Every test goes through Pack, which adds a shared texture
 * list and a water material to the entries the test gives. From there a test either runs
 * ContentCheck over the pack and reads its errors, or loads a template, instantiates it in a world
 * and works on the components it finds by child name.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class RenderingTests
{
    private static ContentPack Pack(params (string, string)[] more) => TestHost.Pack(more.Concat(new[]
    {
        ("resources/Character/assets.json", """{"texture": {"vezi_face_smile": "256,256", "water": "512,512"}}"""),
        ("resources/Materials/water.material.json", """
            {"colors": {"_TintColor": "0.5,0.5,1,0.8"}, "textures": {"_MainTex": "Character/water"}, "offsets": {"_MainTex": "0,0.25"}}
            """),
    }).ToArray());

    [Fact]
    public void A_material_from_content_reads_its_properties_and_each_renderer_changes_only_its_own_copy()
    {
        var pack = Pack(("resources/Map/lake.template.json", """
            {"name": "lake", "children": [
              {"name": "a", "components": [{"type": "MeshRenderer", "material": "Materials/water"}]},
              {"name": "b", "components": [{"type": "MeshRenderer", "material": "Materials/water", "enabled": false}]}]}
            """));
        // Checked before the world is made, so a slip in the JSON above shows as a content error
        // and not as a null further down.
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly }));
        var world = Hosts.World(pack);
        var lake = world.Instantiate(world.Resources.Load<Template>("Map/lake")!);
        var a = lake.Find("a")!.GetComponent<MeshRenderer>()!;
        var b = lake.Find("b")!.GetComponent<MeshRenderer>()!;
        Assert.False(b.Enabled);

        var m = a.material!;
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.8f), m.GetColor("_TintColor"));
        Assert.Equal("water", m.mainTexture!.name);
        Assert.Equal(new Vector2(0, 0.25f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(Color.White, m.color); // never set

        var face = world.Resources.Load<Texture>("Character/vezi_face_smile");
        // Both renderers name the same material file, so these writes through a's material would
        // show on b if the two shared one object.
        m.SetTexture("_MainTex", face);
        m.SetTexture("_EmissionMap", face);
        m.mainTextureOffset = new Vector2(0.5f, 0);
        // Reading a.material again must give the copy already changed; a fresh copy at each read
        // would have lost the _EmissionMap set above.
        Assert.Same(face, a.material!.GetTexture("_EmissionMap"));
        Assert.Equal("water", b.material!.mainTexture!.name);
        // a's offset is now (0.5, 0), while the material b draws from still has the file's (0,
        // 0.25).
        Assert.Equal(new Vector2(0, 0.25f), b.sharedMaterial!.mainTextureOffset);
    }

    /// <summary>
    /// One case for each kind of fault: a texture the pack lacks, a colour that is not numbers, and
    /// a section name that is not known.
    /// </summary>
    [Theory]
    [InlineData("""{"textures": {"_MainTex": "Character/none"}}""", "Character/none")]
    [InlineData("""{"colors": {"_Color": "red"}}""", "colors._Color")]
    [InlineData("""{"shine": {}}""", "shine")]
    public void A_bad_material_is_a_content_error(string json, string fault)
    {
        var pack = Pack(("resources/Materials/bad.material.json", json));
        // Single also proves that the shared entries of Pack add no errors of their own. The one
        // error has to name both the material and the faulty part.
        var e = Assert.Single(ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly }));
        Assert.Contains("Materials/bad", e.ToString(), StringComparison.Ordinal);
        Assert.Contains(fault, e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Particle_systems_play_on_waking_and_play_and_stop_reach_their_children()
    {
        var pack = Pack(("resources/Effect/glow.template.json", """
            {"name": "glow", "components": [{"type": "ParticleSystem", "startDelay": 0.5, "startSize": 2, "startColor": "1,0,0,1"}],
             "children": [{"name": "sparks", "components": [{"type": "ParticleSystem", "playOnAwake": false, "emissionRate": 30}]}]}
            """));
        var world = Hosts.World(pack);
        var glow = world.Instantiate(world.Resources.Load<Template>("Effect/glow")!);
        var root = glow.GetComponent<ParticleSystem>()!;
        var sparks = glow.Find("sparks")!.GetComponent<ParticleSystem>()!;
        Assert.True(root.isPlaying);
        // The root's waking must not start a child that has playOnAwake off, though the root
        // itself, which leaves it unset, plays.
        Assert.False(sparks.isPlaying);
        Assert.Equal((0.5f, 2f, new Color(1, 0, 0, 1)), (root.startDelay, root.startSize, root.startColor));

        // The root is playing already, so what this call changes is seen on sparks alone.
        root.Play();
        Assert.True(sparks.isPlaying);
        root.Stop(withChildren: false);
        Assert.False(root.isPlaying);
        Assert.True(sparks.isPlaying);
    }
}
