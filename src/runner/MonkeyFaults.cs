using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>
    /// Fault mode's choices, taken before a plain action: the game service slowed at its window, every scene refused
    /// part-way through a road, or one fault at random; while a fault is fresh, the back key follows soon.
    /// </summary>
    private sealed class Faults(Sitting run, Random random)
    {
        /// <summary>Actions after a fault during which the back key often follows.</summary>
        private int _backAfterFault;
        /// <summary>Every scene of the build is refused since a road was under way.</summary>
        private bool _refusingAll;
        /// <summary>The road under way has had its turn of refusing every scene (one turn a road).</summary>
        private bool _roadHadItsTurn;

        /// <summary>Takes a fault's step, if one is due now; false leaves the step to a plain action.</summary>
        public bool Take(List<PlayerAction> done)
        {
            if (SlowServices(run, random, done)) return true;
            if (RefusePartWay(done)) return true;
            if (random.Next(100) < 8)
            {
                run.Do(Fault(run.World, random), done);
                _backAfterFault = 6;
                return true;
            }
            return false;
        }

        /// <summary>While a fault is fresh, the back key comes within one of the game's delays of what the player did.</summary>
        public void BackSoon(List<PlayerAction> done)
        {
            if (_backAfterFault > 0 && !run.Ended && random.Next(2 * _backAfterFault--) < _backAfterFault + 1)
            {
                float gap = PairGapSeconds[random.Next(PairGapSeconds.Count)];
                run.Do(new PlayerAction.Wait(gap), done);
                run.Do(new PlayerAction.Back(), done);
            }
        }

        /// <summary>Ends a refusal of every scene, if one stands: the next fault names a single scene again.</summary>
        public bool LiftRefusingAll(List<PlayerAction> done)
        {
            if (!_refusingAll) return false;
            _refusingAll = false;
            var list = run.World.Scenes.BuildList;
            run.Do(new PlayerAction.RefuseLoad([list[random.Next(list.Count)]]), done);
            return true;
        }

        /// <summary>
        /// A road into a scene under way (home magic, a rest, a return to the title, a record load) has the build
        /// refuse every scene, part-way, often, so that each step a road takes before its load meets a refusal; once
        /// the road has ended, or before a hold is judged a lock (<see cref="LiftRefusingAll"/>), the next fault names
        /// a single scene again; a road has one such turn.
        /// </summary>
        private bool RefusePartWay(List<PlayerAction> done)
        {
            var w = run.World;
            bool underWay = SceneRoads.UnderWay(w).Length > 0;
            if (!underWay && !_refusingAll) _roadHadItsTurn = false;
            if (underWay && !_refusingAll && !_roadHadItsTurn && random.Next(100) < 40)
            {
                _refusingAll = true;
                _roadHadItsTurn = true;
                // Half the time the scene she is in still loads, as when only the road's goal is missing: a road
                // that falls back to loading it again then plays that fallback.
                var here = w.Scenes.CurrentName;
                bool keepHere = random.Next(2) == 0;
                var names = w.Scenes.BuildList.Where(n => !(keepHere && n == here)).ToArray();
                run.Do(new PlayerAction.RefuseLoad(names), done);
                _backAfterFault = 6;
                return true;
            }
            if (!underWay && _refusingAll && random.Next(100) < 30)
            {
                _refusingAll = false;
                run.Do(new PlayerAction.RefuseLoad([w.Scenes.BuildList[random.Next(w.Scenes.BuildList.Count)]]), done);
                return true;
            }
            return false;
        }
    }

    /// <summary>The game-services window's buttons that start a cloud request, and the question that confirms a load.</summary>
    private static readonly IReadOnlyList<string> CloudRoad = ["googlePlayPanel_sub/button_cloud", "cloudPanel_sub/button_save", "cloudPanel_sub/button_load", "questionPanel_YN_sub/button_yes"];

    /// <summary>
    /// Fault mode at the game-services window: the service is made slow, the cloud requests are taken often, and
    /// while a request runs behind its loading panel the player mostly leaves with the back key, soon or a little
    /// later, so that late answers meet closed windows.
    /// </summary>
    private static bool SlowServices(Sitting run, Random random, List<PlayerAction> done)
    {
        var w = run.World;
        if (w.GameServices is not LocalGameServices services) return false;
        if (w.Find(Vezi.Game.Title.GPGSManager.PanelName) is not { IsRemoving: false })
        {
            // The title's and the options' way to the window is taken often (the random draw only where it is on offer).
            if (Pressable(w).Where(p => p.EndsWith("button_gpgs", StringComparison.Ordinal)).ToList() is not { Count: > 0 } open || random.Next(100) >= 25) return false;
            run.Do(new PlayerAction.Press(open[random.Next(open.Count)]), done);
            return true;
        }
        if (services.AddedDelay <= 0f && random.Next(100) < 30)
        {
            run.Do(new PlayerAction.ServicesDelay(ServiceDelays[1 + random.Next(ServiceDelays.Count - 1)]), done);
            return true;
        }
        if (w.Find("loadingPanel") != null && services.AddedDelay > 0f && random.Next(100) < 60)
        {
            run.Do(new PlayerAction.Wait(PairGapSeconds[random.Next(PairGapSeconds.Count)]), done);
            if (!run.Ended) run.Do(new PlayerAction.Back(), done);
            return true;
        }
        if (random.Next(100) < 50 && Pressable(w).Where(p => CloudRoad.Any(c => p.EndsWith(c, StringComparison.Ordinal))).ToList() is { Count: > 0 } road)
        {
            run.Do(new PlayerAction.Press(road[random.Next(road.Count)]), done);
            return true;
        }
        return false;
    }

    /// <summary>The keys the game writes, as prefixes a failed write is aimed at ("" for any key).</summary>
    private static readonly IReadOnlyList<string> WriteKeys = ["", "diary_", "diary_1000", "language", "StartPanel", "informationPanel", "tip_", "noBGM", "endingOK", "FirstLogin"];

    private static readonly IReadOnlyList<float> ServiceDelays = [0f, 2f, 5f, 10f];

    private static readonly IReadOnlyList<ServiceRequest> ServiceKinds = [ServiceRequest.SignIn, ServiceRequest.Open, ServiceRequest.Read, ServiceRequest.Commit, ServiceRequest.Report, ServiceRequest.Any];

    /// <summary>One fault: a store write that fails, a scene of the build whose loads are refused, the game service slowed or failing.</summary>
    private static PlayerAction Fault(World w, Random r) => r.Next(4) switch
    {
        0 => new PlayerAction.FailWrites(WriteKeys[r.Next(WriteKeys.Count)], 1 + r.Next(2)),
        1 => new PlayerAction.RefuseLoad([w.Scenes.BuildList[r.Next(w.Scenes.BuildList.Count)]]),
        2 => new PlayerAction.ServicesDelay(ServiceDelays[r.Next(ServiceDelays.Count)]),
        _ => new PlayerAction.ServicesFail(ServiceKinds[r.Next(ServiceKinds.Count)], 1),
    };
}
