/*
 * Destroys the parent or grandparent of a component's object when Vanish is called, as two flags
 * decide; DestroySelf removes the object itself and reads neither flag.
 */
using Vezi.Platform;

namespace Vezi.Game;

// placeholder until the window service lands
public partial class UIOperator
{
    public void SetXMLFiles() { }

    public string GetName(string nID) => "";

    public void ShowInfoText(int num, bool touchClose) { }

    public void CreateWindow(string panelName) { }
}

// placeholder until the window service lands
public class VanishAfterAnimation : Component
{
    public bool noDestory;
    public bool parentParentDestroy;

    public void Vanish()
    {
        if (noDestory) return;
        // With parentParentDestroy set and no grandparent, target is null and nothing is
        // destroyed; there is no fall back to the parent.
        var target = parentParentDestroy ? Obj.Parent?.Parent : Obj.Parent;
        if (target != null) Destroy(target);
    }

    public void DestroySelf() => Destroy(Obj);
}
