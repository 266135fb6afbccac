using Vezi.Platform;

namespace Vezi.Game.Field;

// Components that remove their own object a set time after it appears.

/// <summary>Removes its object <see cref="destoryTime"/> seconds after its first frame.</summary>
public class DestorySelf : Component
{
    /// <summary>Seconds after its first frame until its object is removed.</summary>
    public float destoryTime = 2f;
    private bool _asked;

    // Only the first request takes effect, so one is made.
    protected override void Update()
    {
        if (_asked) return;
        _asked = true;
        World.Destroy(Obj, destoryTime);
    }
}

/// <summary>Counts <see cref="lifetime"/> down by the frame time and removes its object at 0.</summary>
public class DestroyByTime : Component
{
    /// <summary>Seconds until its object is removed; 0 removes it in its first frame.</summary>
    public float lifetime;

    protected override void Update()
    {
        lifetime -= World.Time.deltaTime;
        if (lifetime <= 0f) Destroy(Obj);
    }
}

/// <summary>Removes its object <see cref="T"/> seconds after it appears.</summary>
public class DestroyTime : Component
{
    /// <summary>Seconds after it appears until its object is removed.</summary>
    public float T = 1f;

    protected override void Start() => Invoke(nameof(Destroy), T);

    public void Destroy() => Destroy(Obj);
}
