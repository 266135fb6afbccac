using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The home HUD on "homeUI": what the options window asks of it on the way back to the title.</summary>
public class HomeControl : Component
{
    public void DownPanel()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Play("battleInfoWindowClose_sub");
    }

    /// <summary>Locks the field, fades to black over 2 s and loads "Title" 2 s later.</summary>
    public void ToTitle()
    {
        var manager = World.Find(DataSet.ManagerName);
        var eo = manager?.GetComponent<EventOperator>();
        if (eo != null)
        {
            eo.eventOperating = true;
            eo.ScreenColorEffect("0,0,0,1", "2");
        }
        Invoke(nameof(LoadTitle), 2f);
    }

    public void LoadTitle() => World.Scenes.Load("Title");
}
