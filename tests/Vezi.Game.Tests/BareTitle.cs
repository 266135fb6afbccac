using System.Text.Json.Nodes;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The demo pack with a "Title" scene of only the manager object and a bare "Canvas": a world of the game's
/// services without the title menu, its music and its intro notice running.
/// </summary>
internal static class BareTitle
{
    private static readonly Lazy<string> Scene = new(Make);

    public static ContentPack Pack(params (string path, string text)[] files) =>
        TestHost.DemoPack(files.Prepend(("scenes/Title.scene.json", Scene.Value)).ToArray());

    private static string Make()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "Title.scene.json")))!;
        var kept = new JsonArray();
        foreach (var o in scene["objects"]!.AsArray())
        {
            var name = (string?)o!["name"];
            if (name == "SystemManager") kept.Add(o.DeepClone());
            else if (name == "Canvas") kept.Add(new JsonObject { ["name"] = "Canvas", ["layer"] = 5, ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }) });
        }
        return new JsonObject { ["objects"] = kept }.ToJsonString();
    }
}
