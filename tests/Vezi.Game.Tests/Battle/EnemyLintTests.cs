/*
 * Feeds the content check a one-file pack with an enemy template and looks for a complaint that
 * names both the template and attackStopDistance.
 */
using Vezi.Game.Field;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class EnemyLintTests
{
    /// <summary>
    /// Zero is refused like a negative range. A template without Obj_basic has no such field to
    /// judge, so it passes.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"Obj_basic\",\"attackStopDistance\":0}", true)]
    [InlineData("{\"type\":\"Obj_basic\",\"attackStopDistance\":-1}", true)]
    [InlineData("{\"type\":\"Obj_basic\",\"attackStopDistance\":1.5}", false)]
    [InlineData("{\"type\":\"NavMeshAgent\"}", false)]
    public void An_enemy_template_needs_a_striking_range_above_zero(string component, bool reported)
    {
        var pack = TestHost.Pack(("resources/Enemy/mole.template.json", "{\"name\":\"mole\",\"components\":[" + component + "]}"));
        var errors = ContentCheck.Run(pack, new[] { typeof(Obj_basic).Assembly }).Select(e => e.ToString()).ToList();
        Assert.Equal(reported, errors.Any(e => e.Contains("mole", StringComparison.Ordinal) && e.Contains("attackStopDistance", StringComparison.Ordinal)));
    }
}
