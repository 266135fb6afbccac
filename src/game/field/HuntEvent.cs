using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>Places one huntable animal where it stands, then goes.</summary>
public class HuntEvent : Component
{
    /// <summary>The huntable animals' templates: this and the animal's number.</summary>
    public const string TemplatePrefix = "Enemy/animal_";

    /// <summary>Which animal: the template "Enemy/animal_" + this.</summary>
    public string animalNum = "";
    /// <summary>The item the animal gives when she catches it.</summary>
    [Takes(FieldKind.Item, Gives = true)]
    public string itemID = "";
    /// <summary>Not used.</summary>
    public SceneObject? obj;
    /// <summary>Set by the scene: the spawner does nothing.</summary>
    public bool setting;
    /// <summary>A sea animal.</summary>
    public bool swim;

    protected override void Update()
    {
        if (setting) return;
        setting = true;
        var template = World.Resources.Load<Template>(TemplatePrefix + animalNum);
        if (template != null)
        {
            var animal = World.Instantiate(template, Obj.Position, Quaternion.Identity).AddComponent<Animal>();
            animal.itemID = itemID;
            animal.swim = swim;
        }
        else World.Log.Warn($"hunt spawner '{Obj.Path}': no template \"Enemy/animal_{animalNum}\"; no animal here");
        UIOperator.Discard(Obj);
    }
}
