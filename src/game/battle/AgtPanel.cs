using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The turn-order bar: one icon per participant on a line; the next to act slides to the act point at the right
/// end, the others stand along the line in proportion to their turn accumulators.
/// </summary>
public class AgtPanel : Component
{
    /// <summary>The participant icons in participant order, six in the template.</summary>
    public List<SceneObject> imageList = new();
    /// <summary>The left end of the line, where icons start.</summary>
    public RectTransform? startPoint;
    /// <summary>The act point at the right end, where the next to act stands.</summary>
    public RectTransform? actPoint;
    /// <summary>The anchored x of startPoint, measured at the start.</summary>
    public float minX;
    /// <summary>The anchored x of actPoint, measured at the start.</summary>
    public float maxX;
    /// <summary>maxX − minX.</summary>
    public float lineLength;
    /// <summary>The battle controller.</summary>
    public BattleSystem? bs;
    /// <summary>The icons are moving.</summary>
    public bool agting;
    /// <summary>Participant index with the highest accumulator.</summary>
    public int maxAGT;
    /// <summary>Participant index with the lowest positive accumulator.</summary>
    public int minAGT;
    /// <summary>The participant whose accumulator was last taken as the line's base; -1 at creation.</summary>
    public int minObjNum = -1;
    /// <summary>That base value.</summary>
    public float oldMinLength;
    /// <summary>The base has been taken during the current movement.</summary>
    public bool minSetting;

    private const float LeaderScale = 1f;
    private const float WaitingScale = 0.72f;

    /// <summary>Measures the line, hides the icons no participant uses, lays the icons out.</summary>
    public void SetStart()
    {
        minX = startPoint?.anchoredPosition.X ?? 0f;
        maxX = actPoint?.anchoredPosition.X ?? 0f;
        lineLength = maxX - minX;
        int used = bs?.agtList.Count ?? 0;
        for (int i = used; i < imageList.Count; i++) Hide(i);
        SetBar();
    }

    /// <summary>A new layout after the accumulators changed: a movement of at most a second.</summary>
    public void SetBar()
    {
        if (bs == null) return;
        SetMaxAgt();
        SetMinAgt();
        CheckDestroy();
        agting = true;
        Invoke(nameof(StopAgting), 1f);
    }

    public void SetMaxAgt()
    {
        var a = bs!.agtList;
        int leader = 0;
        for (int i = 1; i < a.Count; i++)
            if (a[i] > a[leader]) leader = i;
        maxAGT = leader;
    }

    public void SetMinAgt()
    {
        var a = bs!.agtList;
        int low = 0;
        for (int i = 1; i < a.Count; i++)
        {
            if (a[i] <= 0f) continue;
            if (a[low] < 0f || a[low] >= a[i]) low = i;
        }
        minAGT = low;
    }

    /// <summary>The icons of the dead are hidden.</summary>
    public void CheckDestroy()
    {
        var a = bs!.agtList;
        for (int i = 0; i < a.Count; i++)
            if (a[i] < 0f) Hide(i);
    }

    public void StopAgting() => agting = false;

    private void Hide(int i)
    {
        var group = Place(i)?.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0f;
    }

    /// <summary>The icon of participant <paramref name="i"/>; none when the template has no such place.</summary>
    private SceneObject? Place(int i) => (uint)i < (uint)imageList.Count && imageList[i] is { IsRemoved: false } o ? o : null;

    protected override void Update()
    {
        if (!agting || bs == null) return;
        var a = bs.agtList;
        float dt = World.Time.deltaTime;
        bool settled = true;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] <= 0f) continue;
            var icon = Place(i);
            var rect = icon?.GetComponent<RectTransform>();
            if (icon == null || rect == null) continue;
            var p = rect.anchoredPosition;
            if (i == maxAGT)
            {
                if (p.X < maxX)
                {
                    icon.LocalScale = new Vector3(LeaderScale, LeaderScale, LeaderScale);
                    icon.SetAsLastSibling();
                    rect.anchoredPosition = p + new Vector2(1f + 4f * (maxX - p.X) * dt, 0f);
                    settled = false;
                }
                else if (actPoint != null) rect.anchoredPosition = actPoint.anchoredPosition;
                continue;
            }
            float b = 0f;
            if (a.Count >= 3)
            {
                if (minAGT != minObjNum && !minSetting)
                {
                    minObjNum = minAGT;
                    oldMinLength = a[minAGT];
                    minSetting = true;
                }
                b = oldMinLength;
            }
            // When every accumulator equals the base the proportion has no denominator: the icon stands with the leader.
            float span = a[maxAGT] - b;
            float c = span == 0f ? lineLength : lineLength * (a[i] - b) / span;
            float d = minX + c - p.X;
            if (MathF.Abs(d) > 2f)
            {
                icon.LocalScale = new Vector3(WaitingScale, WaitingScale, WaitingScale);
                if (MathF.Abs(d) > 5f)
                {
                    rect.anchoredPosition = p + new Vector2(1f + 4f * d * dt, 0f);
                    settled = false;
                    continue;
                }
            }
            var start = startPoint?.anchoredPosition ?? new Vector2(minX, p.Y);
            rect.anchoredPosition = start + new Vector2(c, 0f);
        }
        if (settled)
        {
            agting = false;
            minSetting = false;
        }
    }
}

/// <summary>The moon gauge in her battle info window: a filled image that follows the moon power.</summary>
public class MoonBar : Component
{
    /// <summary>The image on the same object; its fill amount is the gauge.</summary>
    public Image? slider;
    /// <summary>The moon power the gauge is to show.</summary>
    public float nowGage;
    /// <summary>The fill is rising toward nowGage.</summary>
    public bool gageOn;
    /// <summary>The fill is draining after a reset.</summary>
    public bool reseting;
    /// <summary>Copied before the first frame from BattleSystem.maxMoonPower (4).</summary>
    public float maxMoonPower;

    protected override void Start()
    {
        var bs = Manager.Get<BattleSystem>(World);
        maxMoonPower = bs?.maxMoonPower ?? 4f;
        slider = GetComponent<Image>();
        if (slider == null) World.Log.Warn($"moon gauge '{Obj.Path}' has no Image to fill");
    }

    public void UpGage(float power)
    {
        gageOn = true;
        nowGage += power;
    }

    public void ResetGage()
    {
        reseting = true;
        nowGage = 0f;
    }

    protected override void Update()
    {
        if (slider == null) return;
        float dt = World.Time.deltaTime;
        if (reseting)
        {
            if (slider.fillAmount > nowGage) slider.fillAmount -= dt;
            else
            {
                reseting = false;
                slider.fillAmount = 0f;
            }
        }
        if (gageOn)
        {
            float target = nowGage / (maxMoonPower + 1f);
            if (slider.fillAmount < target) slider.fillAmount += dt;
            else
            {
                slider.fillAmount = target;
                gageOn = false;
            }
        }
    }
}
