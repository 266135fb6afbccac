using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// An enemy template's striking range must be above 0: the heroine's dash at it ends only once she is closer than
/// that, so with 0 she would run at it for ever. And it needs a collider on its root object, which the battle puts
/// on the enemy layer: with two or more enemies a tap on one chooses it, and one without a collider can never be
/// chosen, so the battle would wait for a touch that never comes.
/// </summary>
public sealed class EnemyTemplateContentRule : ContentRule
{
    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("Enemy/", StringComparison.Ordinal)) return;
        var basic = root.GetComponent<Obj_basic>();
        if (basic == null) return;
        if (!(basic.attackStopDistance > 0f))
            context.Error(root, $"enemy template's Obj_basic.attackStopDistance is {Num.Text(basic.attackStopDistance)}; a dash at it needs a distance above 0");
        // A huntable animal is caught on the field, never fought.
        if (root.GetComponent<Collider>() == null && !template.Path.StartsWith(HuntEvent.TemplatePrefix, StringComparison.Ordinal))
            context.Error(root, "enemy template has no collider on its root object; a tap in a battle of two or more enemies can never choose it as the target");
    }
}

/// <summary>
/// Battle movers need a navigation agent: a boss's walk-in, an enemy's dash, a companion's dash or guard walk and
/// every walk of the heroine go through it. Without one the battle puts the mover where its walk would end (and
/// gives the heroine a plain agent), so the template is reported.
/// </summary>
public sealed class BattleMoverContentRule : ContentRule
{
    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (root.GetComponent<NavMeshAgent>() != null) return;
        string? kind = null;
        if (template.Path.StartsWith("Enemy/", StringComparison.Ordinal))
            // A plain enemy is given a battle agent by its set-up (Warrior), a following pet by the player; a boss
            // and a fighting companion walk with their own.
            kind = root.GetComponent<SubPlayer>() != null ? "companion" : root.GetComponent<EnemyBattle>() != null ? "boss" : null;
        else if (template.Path.StartsWith("Character/", StringComparison.Ordinal))
            kind = root.GetComponent<Player>() != null ? "player" : root.GetComponent<SubPlayer>() != null ? "companion" : null;
        if (kind != null) context.Error(root, $"{kind} template has no NavMeshAgent; it moves in battle");
    }

    // Whether a companion's own action walks it (its own dash, or blackJoe's guard walk) is its entry's.
    private static bool Walks(string id) => SubPlayer.Walks(id);

    private const string JoinCommand = "AddComponentAndSendMessageToTarget";

    /// <summary>
    /// A scene object that a script of the scene joins as a walking companion ("AddComponentAndSendMessageToTarget"
    /// with "SetStart" and "SubPlayer"), or that carries one already, must have an agent too.
    /// </summary>
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var companions = new List<SubPlayer>();
        foreach (var r in roots) r.GetComponentsInChildren(companions, includeInactive: true);
        foreach (var c in companions)
            if (c.GetComponent<NavMeshAgent>() == null && Walks(c.enemyID))
                context.Error(c.Obj, $"companion '{c.enemyID}' has no NavMeshAgent; it moves in battle");

        var points = new List<EventLoader>();
        foreach (var r in roots) r.GetComponentsInChildren(points, includeInactive: true);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in points)
        {
            if (string.IsNullOrEmpty(p.eventName) || !seen.Add(p.eventName) || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } script) continue;
            foreach (var line in WrittenScript.Read(context, script))
            {
                var f = line.Fields;
                if (f.Length < 5 || f[0] != JoinCommand || f[2] != "SetStart" || f[4] != "SubPlayer" || !Walks(f[3])) continue;
                var target = roots.FirstOrDefault(r => r.Name == f[1]);
                if (target != null && target.GetComponent<NavMeshAgent>() == null)
                    context.Error(target, $"'{p.eventName}' joins it as the companion '{f[3]}', which moves in battle, but it has no NavMeshAgent");
            }
        }
    }
}

/// <summary>
/// A projectile's creator waits for its report, which comes on arrival or after its lifetime; a template that
/// removes itself sooner reports only as it is removed, so the report comes early and away from the target.
/// </summary>
public sealed class ProjectileContentRule : ContentRule
{
    private static readonly string[] Removers = { "DestroySelf", "Vanish" };

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        var spawner = root.GetComponent<FX_HitSpawner>();
        var state = root.GetComponent<Animator>()?.controller?.entryState;
        if (spawner == null || state == null) return;
        float speed = state.speed > 0f ? state.speed : 1f;
        foreach (var e in state.clip.events)
        {
            if (Array.IndexOf(Removers, e.method) < 0) continue;
            float at = e.time / speed;
            if (at < spawner.lifeTime)
                context.Error(root, $"projectile removes itself ({e.method}) after {Num.Text(at)} s, before its report after FX_HitSpawner.lifeTime {Num.Text(spawner.lifeTime)} s");
            break;
        }
    }
}

/// <summary>
/// Every enemy a "Battle" line fights carries Obj_basic: its striking range ends the heroine's dash at it and the
/// enemy's own dash at her. Without it the range is 0, and the enemy's first turn never reaches her. The line
/// names scene objects, or "self" for the point's enemy, made from "Enemy/" + its <c>enemyObjID</c>.
/// </summary>
public sealed class BattleParticipantContentRule : ContentRule
{
    // Point enemy templates that a scene's script fights, and where: checked as the templates come.
    private readonly Dictionary<string, string> _fought = new(StringComparer.Ordinal);

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = new List<EventLoader>();
        foreach (var r in roots) r.GetComponentsInChildren(points, includeInactive: true);
        var reported = new HashSet<SceneObject>();
        foreach (var p in points)
        {
            if (p.eventName.Length == 0 || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } text) continue;
            foreach (var line in WrittenScript.Read(context, text))
            {
                // The objects a line that names enemies fights.
                if (line.Row is not { } row || !row.Fields.Any(f => f.Kind == FieldKind.Enemy)) continue;
                foreach (var i in line.OfKind(FieldKind.Object))
                {
                    var name = line.Fields[i];
                    var where = $"'{p.eventName}' line {line.Number}";
                    if (name == "self")
                    {
                        if (p.enemyObjID.Length > 0) _fought.TryAdd("Enemy/" + p.enemyObjID, $"{where} of the point '{p.Obj.Path}' in {context.File}");
                        continue;
                    }
                    if (name.Length == 0 || name.Contains("custom", StringComparison.Ordinal) || context.Named(roots, name) is not { } enemy) continue;
                    if (enemy.GetComponent<Obj_basic>() == null && !context.Reported(enemy) && reported.Add(enemy))
                        context.Error(enemy, $"{where} fights it in a \"{line.Command}\" line, but it has no Obj_basic: with no striking range its turn never reaches her");
                }
            }
        }
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (_fought.TryGetValue(template.Path, out var where) && root.GetComponent<Obj_basic>() == null)
            context.Error(root, $"{where} fights this template as its point's enemy (\"self\"), but it has no Obj_basic: with no striking range its turn never reaches her");
    }
}
