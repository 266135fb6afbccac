using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The fader of narration and illustration pages: fades its page in; without an event interpreter it stays.</summary>
public class NarrationPanel : Component
{
    public EventOperator? eo;
    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = GetComponent<CanvasGroup>();
        if (_group != null) _group.alpha = 0f;
    }

    protected override void Update()
    {
        if (_group != null && _group.alpha < 1f) _group.alpha = MathF.Min(1f, _group.alpha + World.Time.deltaTime);
    }
}
